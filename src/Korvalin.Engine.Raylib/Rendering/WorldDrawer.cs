using System.Numerics;
using System.Runtime.InteropServices;
using Korvalin.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Korvalin.Engine.Rendering.BlendMode;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>
/// Submits a draw list (pixel coordinates) to the GPU as textured, tinted triangles: the whole list goes up in one
/// vertex buffer and each command is one draw call, so the cost per sprite is a copy, not a call into the native
/// library per corner. Buffers rotate over a few frames so a new upload never waits for the GPU to finish the last.
/// </summary>
public sealed class WorldDrawer : IDisposable
{
    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;
    private const int Buffers = 3;

    private readonly TextureCache _textures;
    private readonly VertexBuffer[] _buffers = new VertexBuffer[Buffers];
    private GpuVertex[] _staging = new GpuVertex[4096];
    private RlTexture[] _textureIds = new RlTexture[64];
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
        public uint Buffer;
        public int Capacity;
    }

    public unsafe void Draw(DrawList list)
    {
        var count = Stage(list.VertexSpan);
        if (count == 0) return;
        // Uploads first: loading a texture may go through raylib's own state.
        var commands = list.Commands;
        if (_textureIds.Length < commands.Count) _textureIds = new RlTexture[Math.Max(commands.Count, _textureIds.Length * 2)];
        for (var i = 0; i < commands.Count; i++)
            _textureIds[i] = commands[i].Texture is { } t ? _textures.Get(t) : new RlTexture { Id = Rlgl.GetTextureIdDefault() };
        // What raylib has batched so far goes first, so the order on screen stays the order of the calls.
        Rlgl.DrawRenderBatchActive();
        var locations = Rlgl.GetShaderLocsDefault();
        ref var buffer = ref Upload(count, locations);
        Bind(buffer.Array, locations);
        // Sprites can be mirrored by negative scales, so both windings must show.
        Rlgl.DisableBackfaceCulling();
        var additive = false;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Blend == EngineBlend.Additive != additive)
            {
                additive = !additive;
                // Raylib draws its own batch when the mode changes, which leaves no program or vertex array bound.
                Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Bind(buffer.Array, locations);
            }
            var texture = _textureIds[i];
            // Wrapping is the texture's own state: on for this draw only (setting it unbinds the texture).
            if (cmd.Repeat) Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            Rlgl.EnableTexture(texture.Id);
            Rlgl.DrawVertexArray(cmd.First, cmd.Count);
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

    /// <summary>Packs positions, texture coordinates and tints (as bytes, clamped like raylib's own) for the GPU.</summary>
    private int Stage(ReadOnlySpan<DrawVertex> vertices)
    {
        if (_staging.Length < vertices.Length) _staging = new GpuVertex[Math.Max(vertices.Length, _staging.Length * 2)];
        var staging = _staging.AsSpan(0, vertices.Length);
        // The corners of a quad share their tint, so most vertices reuse the last conversion.
        var lastColor = new Maths.Color(float.NaN, 0, 0, 0);
        var packed = 0u;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref var g = ref staging[i];
            g.Position = v.Position;
            g.Uv = v.Uv;
            if (!v.Color.Equals(lastColor))
            {
                lastColor = v.Color;
                var (r, gr, b, a) = v.Color.ToBytes();
                packed = r | ((uint)gr << 8) | ((uint)b << 16) | ((uint)a << 24);
            }
            g.Color = packed;
        }
        return vertices.Length;
    }

    private unsafe ref VertexBuffer Upload(int count, int* locations)
    {
        ref var buffer = ref _buffers[_next];
        _next = (_next + 1) % Buffers;
        var bytes = count * sizeof(GpuVertex);
        fixed (GpuVertex* data = _staging)
        {
            if (buffer.Capacity >= count)
            {
                Rlgl.UpdateVertexBuffer(buffer.Buffer, data, bytes, 0);
                return ref buffer;
            }
            Release(ref buffer);
            // Room to grow, so a busier frame does not reallocate at once.
            var capacity = Math.Max(count + (count / 2), 4096);
            buffer.Array = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(buffer.Array);
            buffer.Buffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(GpuVertex), true);
            Rlgl.UpdateVertexBuffer(buffer.Buffer, data, bytes, 0);
            var stride = sizeof(GpuVertex);
            Attribute(locations[(int)ShaderLocationIndex.VertexPosition], 2, FloatType, false, stride, 0);
            Attribute(locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, FloatType, false, stride, 8);
            Attribute(locations[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByteType, true, stride, 16);
            Rlgl.DisableVertexArray();
            buffer.Capacity = capacity;
            return ref buffer;
        }
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void Release(ref VertexBuffer buffer)
    {
        if (buffer.Capacity == 0) return;
        Rlgl.UnloadVertexBuffer(buffer.Buffer);
        Rlgl.UnloadVertexArray(buffer.Array);
        buffer = default;
    }

    public void Dispose()
    {
        for (var i = 0; i < _buffers.Length; i++) Release(ref _buffers[i]);
    }
}
