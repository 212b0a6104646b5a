/*
 * Renders the world into a texture and puts it on screen through optional bloom and lens shaders.
 * GameWindow asks WillApply first, then calls BeginScene, draws the world, and calls EndScene and
 * Present in that order. The render textures are created on first use and again whenever the
 * window size changes. Bloom filters and blurs at half size, then adds the result to the full-size
 * scene; lens distortion comes last and reads whichever texture holds the picture so far.
 */
using System.Numerics;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>
/// Bloom (bright pass, blur at half size, add back) and lens distortion over the rendered world. The world is
/// drawn into <see cref="BeginScene"/>'s render texture first. When a shader does not compile the effects are
/// switched off and the world is drawn directly.
/// </summary>
public sealed class PostProcessor : IDisposable
{
    private readonly Shader _bright;
    private readonly Shader _blur;
    private readonly Shader _composite;
    private readonly Shader _lens;
    private RenderTexture2D _scene;
    private RenderTexture2D _blurA;
    private RenderTexture2D _blurB;
    /// <summary>
    /// Holds the scene with bloom added, used only when the lens pass must read that result as a
    /// texture.
    /// </summary>
    private RenderTexture2D _combined;
    /// <summary>
    /// Size of the current render textures; 0 means none are loaded.
    /// </summary>
    private int _width;
    private int _height;

    /// <summary>
    /// Needs an open window, since loading shaders requires its graphics context. The null argument
    /// selects raylib's default vertex shader.
    /// </summary>
    public PostProcessor(Logger log)
    {
        _bright = RL.LoadShaderFromMemory(null, Shaders.BrightPass);
        _blur = RL.LoadShaderFromMemory(null, Shaders.Blur);
        _composite = RL.LoadShaderFromMemory(null, Shaders.Composite);
        _lens = RL.LoadShaderFromMemory(null, Shaders.LensDistortion);
        // One invalid shader turns off both effects, even the one that does not use it.
        Available = RL.IsShaderValid(_bright) && RL.IsShaderValid(_blur) && RL.IsShaderValid(_composite) && RL.IsShaderValid(_lens);
        if (!Available) log.Warning("[Rendering] Screen-effect shaders did not compile; bloom and lens distortion are off.");
    }

    /// <summary>All shaders compiled.</summary>
    public bool Available { get; }

    public bool WillApply(PostProcessSettings settings) => Available && settings.AnyEnabled;

    /// <summary>Starts drawing the world into the scene texture (sized to the screen).</summary>
    public void BeginScene(int width, int height, Korvalin.Engine.Maths.Color background)
    {
        // Must come before texture mode begins, as it may unload and replace the scene texture.
        EnsureTargets(width, height);
        RL.BeginTextureMode(_scene);
        RL.ClearBackground(ToRl(background));
    }

    public void EndScene() => RL.EndTextureMode();

    /// <summary>Draws the processed scene onto the current target (the screen).</summary>
    public void Present(PostProcessSettings settings)
    {
        var source = _scene;
        // An effect that is enabled at zero intensity counts as off, which saves its passes.
        var bloom = settings.BloomEnabled && settings.BloomIntensity > 0;
        var lens = settings.LensDistortionEnabled && settings.LensDistortionIntensity != 0;
        if (bloom)
        {
            BrightAndBlur(settings.BloomThreshold);
            if (lens)
            {
                // The lens shader needs a texture to read, so bloom is combined off screen here;
                // without lens distortion it goes straight to the screen.
                RL.BeginTextureMode(_combined);
                Composite(settings.BloomIntensity);
                RL.EndTextureMode();
                source = _combined;
            }
            else
            {
                Composite(settings.BloomIntensity);
                return;
            }
        }
        if (lens)
        {
            RL.BeginShaderMode(_lens);
            // Maps the setting from -100..100 to -1..1, so 50 gives 0.5 and 250 is held at 1.
            SetFloat(_lens, "amount", Math.Clamp(settings.LensDistortionIntensity, -100, 100) / 100f);
            SetFloat(_lens, "aspect", _width / (float)_height);
            DrawFull(source, _width, _height);
            RL.EndShaderMode();
            return;
        }
        // With both effects off the scene still exists only in the texture and has to be copied to
        // the screen.
        DrawFull(source, _width, _height);
    }

    /// <summary>
    /// Shrinks the scene to half size while filtering it, for example 1280x720 to 640x360, and
    /// leaves the blurred result in _blurA, where Composite expects it.
    /// </summary>
    private void BrightAndBlur(float threshold)
    {
        var hw = _blurA.Texture.Width;
        var hh = _blurA.Texture.Height;
        RL.BeginTextureMode(_blurA);
        RL.ClearBackground(Color.Black);
        RL.BeginShaderMode(_bright);
        SetFloat(_bright, "threshold", threshold);
        DrawFull(_scene, hw, hh);
        RL.EndShaderMode();
        RL.EndTextureMode();
        // Each pass blurs horizontally from A to B and vertically back to A, so both stay in step
        // and the result ends in A. The offset is one texel of the small texture, 1/640 across in
        // the example.
        for (var pass = 0; pass < 2; pass++)
        {
            BlurInto(_blurA, _blurB, new Vector2(1f / hw, 0), hw, hh);
            BlurInto(_blurB, _blurA, new Vector2(0, 1f / hh), hw, hh);
        }
    }

    private void BlurInto(RenderTexture2D from, RenderTexture2D to, Vector2 direction, int w, int h)
    {
        RL.BeginTextureMode(to);
        RL.ClearBackground(Color.Black);
        RL.BeginShaderMode(_blur);
        var loc = RL.GetShaderLocation(_blur, "direction");
        RL.SetShaderValue(_blur, loc, direction, ShaderUniformDataType.Vec2);
        DrawFull(from, w, h);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    private void Composite(float intensity)
    {
        RL.BeginShaderMode(_composite);
        // An intensity of 1 adds a soft glow; the jump effect's large values wash the screen out.
        SetFloat(_composite, "intensity", intensity);
        // Set inside shader mode because raylib keeps an extra texture only for the current batch,
        // and switching shaders flushes that batch.
        RL.SetShaderValueTexture(_composite, RL.GetShaderLocation(_composite, "bloomTexture"), _blurA.Texture);
        DrawFull(_scene, _width, _height);
        RL.EndShaderMode();
    }

    private static void SetFloat(Shader shader, string name, float value) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), value, ShaderUniformDataType.Float);

    /// <summary>Render textures are stored upside down: draw them with a negative source height.</summary>
    private static void DrawFull(RenderTexture2D rt, int width, int height)
    {
        var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        RL.DrawTexturePro(rt.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    }

    /// <summary>
    /// Reuses the textures while the size is unchanged. The minimum of 1 keeps a zero-sized window
    /// from requesting empty textures and keeps _width = 0 free to mean that none are loaded.
    /// </summary>
    private void EnsureTargets(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        UnloadTargets();
        _width = width;
        _height = height;
        _scene = RL.LoadRenderTexture(width, height);
        _combined = RL.LoadRenderTexture(width, height);
        _blurA = RL.LoadRenderTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        _blurB = RL.LoadRenderTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        foreach (var rt in new[] { _scene, _combined, _blurA, _blurB })
        {
            // Bilinear filtering smooths the half-size bloom when it is stretched to full size;
            // clamping keeps samples beyond an edge from wrapping to the opposite side.
            RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        }
    }

    private void UnloadTargets()
    {
        // Covers the first sizing and a Dispose before any scene was drawn.
        if (_width == 0) return;
        RL.UnloadRenderTexture(_scene);
        RL.UnloadRenderTexture(_combined);
        RL.UnloadRenderTexture(_blurA);
        RL.UnloadRenderTexture(_blurB);
        _width = _height = 0;
    }

    internal static Color ToRl(Korvalin.Engine.Maths.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Has to run while the window is still open; GameWindow.Dispose calls it before CloseWindow.
    /// </summary>
    public void Dispose()
    {
        UnloadTargets();
        RL.UnloadShader(_bright);
        RL.UnloadShader(_blur);
        RL.UnloadShader(_composite);
        RL.UnloadShader(_lens);
    }
}
