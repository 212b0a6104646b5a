namespace Korvalin.Game.World;

public partial class Terrain
{
    /// <summary>Four neighbouring control nodes and the mid-points of the edges between them.</summary>
    public sealed class Square
    {
        public Square(ControlNode topLeft, ControlNode topRight, ControlNode bottomRight, ControlNode bottomLeft)
        {
            TopLeft = topLeft;
            TopRight = topRight;
            BottomRight = bottomRight;
            BottomLeft = bottomLeft;
            Top = topLeft.Right;
            Right = bottomRight.Top;
            Bottom = bottomLeft.Right;
            Left = bottomLeft.Top;
            Configuration = (topLeft.IsActive ? 8 : 0) + (topRight.IsActive ? 4 : 0) + (bottomRight.IsActive ? 2 : 0) + (bottomLeft.IsActive ? 1 : 0);
        }

        public ControlNode TopLeft { get; }

        public ControlNode TopRight { get; }

        public ControlNode BottomRight { get; }

        public ControlNode BottomLeft { get; }

        public Node Top { get; }

        public Node Right { get; }

        public Node Bottom { get; }

        public Node Left { get; }

        /// <summary>0…15: 8 top left, 4 top right, 2 bottom right, 1 bottom left, for each solid corner.</summary>
        public int Configuration { get; }
    }
}
