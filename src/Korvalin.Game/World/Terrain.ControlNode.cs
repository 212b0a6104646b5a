using System.Numerics;

namespace Korvalin.Game.World;

public partial class Terrain
{
    /// <summary>The node at a cell's centre, with the two edge mid-points it shares with the squares around it.</summary>
    public sealed class ControlNode : Node
    {
        public ControlNode(Vector2 position, bool isActive, float squareSize)
            : base(position)
        {
            IsActive = isActive;
            Top = new Node(position + new Vector2(0, squareSize / 2));
            Right = new Node(position + new Vector2(squareSize / 2, 0));
        }

        /// <summary>The cell is solid.</summary>
        public bool IsActive { get; }

        /// <summary>Half a cell above.</summary>
        public Node Top { get; }

        /// <summary>Half a cell to the right.</summary>
        public Node Right { get; }
    }
}
