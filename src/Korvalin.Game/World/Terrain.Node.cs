using System.Numerics;

namespace Korvalin.Game.World;

public partial class Terrain
{
    /// <summary>A point of the grid that may become a mesh vertex.</summary>
    public class Node
    {
        public Node(Vector2 position) => Position = position;

        /// <summary>In the terrain's local frame.</summary>
        public Vector2 Position { get; }

        /// <summary>-1 until the node becomes a mesh vertex.</summary>
        public int VertexIndex { get; set; } = -1;
    }
}
