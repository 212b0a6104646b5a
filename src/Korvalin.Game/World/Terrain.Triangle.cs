/*
 * Keeps the three vertex indices of one mesh triangle; Terrain files it under each corner, so
 * tracing outlines can count the triangles that share an edge.
 */
namespace Korvalin.Game.World;

public partial class Terrain
{
    /// <summary>Three vertex indices of one mesh triangle.</summary>
    public readonly struct Triangle
    {
        public Triangle(int vertexAIndex, int vertexBIndex, int vertexCIndex)
        {
            VertexAIndex = vertexAIndex;
            VertexBIndex = vertexBIndex;
            VertexCIndex = vertexCIndex;
            Vertices = [vertexAIndex, vertexBIndex, vertexCIndex];
        }

        public int VertexAIndex { get; }

        public int VertexBIndex { get; }

        public int VertexCIndex { get; }

        /// <summary>
        /// Same indices in constructor order, so callers can loop over corners 0 to 2.
        /// </summary>
        public int[] Vertices { get; }

        public int this[int i] => Vertices[i];

        public bool Contains(int vertexIndex) => vertexIndex == VertexAIndex || vertexIndex == VertexBIndex || vertexIndex == VertexCIndex;
    }
}
