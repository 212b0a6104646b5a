using Korvalin.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Korvalin.Engine.Rendering.BlendMode;

namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>Submits a draw list (pixel coordinates) to the GPU as textured, tinted triangles.</summary>
public sealed class WorldDrawer
{
    // Raylib batches quads; changing the mode of a batch drops its texture, so triangles go out as quads
    // whose last corner repeats, as raylib's own triangle drawing does.
    private const int Quads = 0x0007;

    private readonly TextureCache _textures;

    public WorldDrawer(TextureCache textures) => _textures = textures;

    public void Draw(DrawList list)
    {
        var verts = list.Vertices;
        // Sprites can be mirrored by negative scales, so both windings must show.
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in list.Commands)
        {
            var additive = cmd.Blend == EngineBlend.Additive;
            if (additive) Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            var id = cmd.Texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(cmd.Texture).Id;
            if (cmd.Repeat)
            {
                // Wrapping is the texture's own state: flush what was batched with it clamped first.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.SetTextureWrap(_textures.Get(cmd.Texture!), TextureWrap.Repeat);
            }
            Rlgl.SetTexture(id);
            Rlgl.Begin(Quads);
            for (var i = cmd.First; i + 2 < cmd.First + cmd.Count; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(verts[i]);
                Vertex(verts[i + 1]);
                Vertex(verts[i + 2]);
                Vertex(verts[i + 2]);
            }
            Rlgl.End();
            if (cmd.Repeat)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.SetTextureWrap(_textures.Get(cmd.Texture!), TextureWrap.Clamp);
            }
            Rlgl.SetTexture(0);
            if (additive) Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(in DrawVertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
