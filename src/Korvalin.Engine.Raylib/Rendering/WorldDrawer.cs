using System.Numerics;
using System.Runtime.InteropServices;
using Korvalin.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Korvalin.Engine.Rendering.BlendMode;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>
/// Submits a draw list (pixel coordinates) to the GPU as textured, tinted triangles: the whole list goes up in one
/// vertex buffer, quads as their four corners and six indices, and each command is one draw call, so the cost per sprite
/// is a copy, not a call into the native library per corner. Buffers rotate over a few frames so a new upload never
/// waits for the GPU to finish the last.
/// </summary>
public sealed class WorldDrawer : IDisposable
{
    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;
    private const int Buffers = 3;

    // Indices are 16-bit, so vertices go up in chunks of at most this many, each drawn with the attributes pointing at its start.
    private const int ChunkVertices = 65536;

    private readonly TextureCache _textures;
    private readonly VertexBuffer[] _buffers = new VertexBuffer[Buffers];
    private GpuVertex[] _vertices = new GpuVertex[4096];
    private ushort[] _indices = new ushort[6144];
    private Piece[] _pieces = new Piece[64];
    private int[] _chunkStarts = new int[4];
    private RlTexture[] _textureIds = new RlTexture[64];
    private int _vertexCount;
    private int _indexCount;
    private int _pieceCount;
    private int _chunkCount;
    private int _next;

    public WorldDrawer(TextureCache textures) => _textures = textures;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public uint Color;
    }

    private struct VertexBuffer
    {
        public uint Array;
        public uint Vertices;
        public uint Indices;
        public int VertexCapacity;
        public int IndexCapacity;

        // The vertex the attributes point at (the start of a chunk).
        public int Base;
    }

    /// <summary>A command's triangles within one chunk.</summary>
    private readonly record struct Piece(int Command, int Chunk, int FirstIndex, int IndexCount);

    public unsafe void Draw(DrawList list)
    {
        var commands = list.Commands;
        Stage(list.VertexSpan, commands);
        if (_indexCount == 0) return;
        // Uploads first: loading a texture may go through raylib's own state.
        if (_textureIds.Length < commands.Count) _textureIds = new RlTexture[Math.Max(commands.Count, _textureIds.Length * 2)];
        for (var i = 0; i < commands.Count; i++)
            _textureIds[i] = commands[i].Texture is { } t ? _textures.Get(t) : new RlTexture { Id = Rlgl.GetTextureIdDefault() };
        // What raylib has batched so far goes first, so the order on screen stays the order of the calls.
        Rlgl.DrawRenderBatchActive();
        var locations = Rlgl.GetShaderLocsDefault();
        ref var buffer = ref Upload(locations);
        Bind(buffer.Array, locations);
        // Sprites can be mirrored by negative scales, so both windings must show.
        Rlgl.DisableBackfaceCulling();
        var additive = false;
        for (var i = 0; i < _pieceCount; i++)
        {
            var piece = _pieces[i];
            var cmd = commands[piece.Command];
            if (cmd.Blend == EngineBlend.Additive != additive)
            {
                additive = !additive;
                // Raylib draws its own batch when the mode changes, which leaves no program or vertex array bound.
                Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Bind(buffer.Array, locations);
            }
            if (_chunkStarts[piece.Chunk] != buffer.Base) Point(ref buffer, _chunkStarts[piece.Chunk], locations);
            var texture = _textureIds[piece.Command];
            // Wrapping is the texture's own state: on for this draw only (setting it unbinds the texture).
            if (cmd.Repeat) Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            Rlgl.EnableTexture(texture.Id);
            Rlgl.DrawVertexArrayElements(piece.FirstIndex, piece.IndexCount, null);
            if (cmd.Repeat) Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (additive) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Raylib's default program with the current view, texture unit 0 and the vertex array.</summary>
    private static unsafe void Bind(uint array, int* locations)
    {
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        var white = new Vector4(1);
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(array);
    }

    /// <summary>
    /// Packs the list for the GPU: a quad's four corners with six indices, a lone triangle's three with three; tints
    /// become bytes, clamped like raylib's own.
    /// </summary>
    private void Stage(ReadOnlySpan<DrawVertex> vertices, IReadOnlyList<DrawCommand> commands)
    {
        _vertexCount = 0;
        _indexCount = 0;
        _pieceCount = 0;
        _chunkCount = 1;
        _chunkStarts[0] = 0;
        // At most: every vertex kept, and six indices for every four vertices of a quad or three for a triangle.
        if (_vertices.Length < vertices.Length) _vertices = new GpuVertex[Math.Max(vertices.Length, _vertices.Length * 2)];
        var indices = (vertices.Length / 2 * 3) + 3;
        if (_indices.Length < indices) _indices = new ushort[Math.Max(indices, _indices.Length * 2)];
        var lastColor = new Maths.Color(float.NaN, 0, 0, 0);
        var packed = 0u;
        for (var c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            var end = Math.Min(cmd.First + cmd.Count, vertices.Length);
            var corners = cmd.Quads ? 4 : 3;
            var first = _indexCount;
            for (var i = cmd.First; i + corners <= end; i += corners)
            {
                if (_vertexCount - _chunkStarts[_chunkCount - 1] + corners > ChunkVertices)
                {
                    AddPiece(c, first);
                    first = _indexCount;
                    StartChunk();
                }
                var b = (ushort)(_vertexCount - _chunkStarts[_chunkCount - 1]);
                Put(vertices[i], ref lastColor, ref packed);
                Put(vertices[i + 1], ref lastColor, ref packed);
                Put(vertices[i + 2], ref lastColor, ref packed);
                _indices[_indexCount++] = b;
                _indices[_indexCount++] = (ushort)(b + 1);
                _indices[_indexCount++] = (ushort)(b + 2);
                if (!cmd.Quads) continue;
                Put(vertices[i + 3], ref lastColor, ref packed);
                _indices[_indexCount++] = b;
                _indices[_indexCount++] = (ushort)(b + 2);
                _indices[_indexCount++] = (ushort)(b + 3);
            }
            AddPiece(c, first);
        }
    }

    private void Put(in DrawVertex v, ref Maths.Color lastColor, ref uint packed)
    {
        // The corners of a quad share their tint, so most vertices reuse the last conversion.
        if (!v.Color.Equals(lastColor))
        {
            lastColor = v.Color;
            var (r, g, b, a) = v.Color.ToBytes();
            packed = r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
        }
        ref var o = ref _vertices[_vertexCount++];
        o.Position = v.Position;
        o.Uv = v.Uv;
        o.Color = packed;
    }

    private void AddPiece(int command, int firstIndex)
    {
        if (_indexCount == firstIndex) return;
        if (_pieceCount == _pieces.Length) Array.Resize(ref _pieces, _pieces.Length * 2);
        _pieces[_pieceCount++] = new Piece(command, _chunkCount - 1, firstIndex, _indexCount - firstIndex);
    }

    private void StartChunk()
    {
        if (_chunkCount == _chunkStarts.Length) Array.Resize(ref _chunkStarts, _chunkStarts.Length * 2);
        _chunkStarts[_chunkCount++] = _vertexCount;
    }

    private unsafe ref VertexBuffer Upload(int* locations)
    {
        ref var buffer = ref _buffers[_next];
        _next = (_next + 1) % Buffers;
        if (buffer.VertexCapacity < _vertexCount || buffer.IndexCapacity < _indexCount) Create(ref buffer, locations);
        // The index buffer belongs to the vertex array: bind that first, or another array would take it.
        Rlgl.EnableVertexArray(buffer.Array);
        fixed (GpuVertex* vertices = _vertices)
            Rlgl.UpdateVertexBuffer(buffer.Vertices, vertices, _vertexCount * sizeof(GpuVertex), 0);
        fixed (ushort* indices = _indices)
            Rlgl.UpdateVertexBufferElements(buffer.Indices, indices, _indexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        return ref buffer;
    }

    private unsafe void Create(ref VertexBuffer buffer, int* locations)
    {
        Release(ref buffer);
        // Room to grow, so a busier frame does not reallocate at once.
        buffer.VertexCapacity = Math.Max(_vertexCount + (_vertexCount / 2), 4096);
        buffer.IndexCapacity = Math.Max(_indexCount + (_indexCount / 2), 6144);
        buffer.Array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(buffer.Array);
        buffer.Vertices = Rlgl.LoadVertexBuffer(null, buffer.VertexCapacity * sizeof(GpuVertex), true);
        buffer.Indices = Rlgl.LoadVertexBufferElement(null, buffer.IndexCapacity * sizeof(ushort), true);
        buffer.Base = -1;
        Point(ref buffer, 0, locations);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the vertex array's attributes at the chunk starting at vertex <paramref name="first"/>.</summary>
    private static unsafe void Point(ref VertexBuffer buffer, int first, int* locations)
    {
        Rlgl.EnableVertexBuffer(buffer.Vertices);
        var stride = sizeof(GpuVertex);
        var offset = first * stride;
        Attribute(locations[(int)ShaderLocationIndex.VertexPosition], 2, FloatType, false, stride, offset);
        Attribute(locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, FloatType, false, stride, offset + 8);
        Attribute(locations[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByteType, true, stride, offset + 16);
        buffer.Base = first;
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void Release(ref VertexBuffer buffer)
    {
        if (buffer.VertexCapacity == 0) return;
        Rlgl.UnloadVertexBuffer(buffer.Vertices);
        Rlgl.UnloadVertexBuffer(buffer.Indices);
        Rlgl.UnloadVertexArray(buffer.Array);
        buffer = default;
    }

    public void Dispose()
    {
        for (var i = 0; i < _buffers.Length; i++) Release(ref _buffers[i]);
    }
}
