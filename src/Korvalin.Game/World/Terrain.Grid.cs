using System.Numerics;

namespace Korvalin.Game.World;

public partial class Terrain
{
    /// <summary>The control nodes of a map, centred on the origin, and the (W − 1) × (H − 1) squares between them.</summary>
    public sealed class Grid
    {
        public Grid(int[,] map, float squareSize)
        {
            ArgumentNullException.ThrowIfNull(map);
            int w = map.GetLength(0), h = map.GetLength(1);
            var nodes = new ControlNode[w, h];
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                {
                    var position = new Vector2((x * squareSize) - (w * squareSize / 2) + (squareSize / 2), (y * squareSize) - (h * squareSize / 2) + (squareSize / 2));
                    nodes[x, y] = new ControlNode(position, map[x, y] == Solid, squareSize);
                }
            }

            // A map narrower than two cells has no squares.
            Squares = new Square[Math.Max(0, w - 1), Math.Max(0, h - 1)];
            for (var x = 0; x < w - 1; x++)
            {
                for (var y = 0; y < h - 1; y++)
                    Squares[x, y] = new Square(nodes[x, y + 1], nodes[x + 1, y + 1], nodes[x + 1, y], nodes[x, y]);
            }
        }

        public Square[,] Squares { get; }
    }
}
