/*
 * Walks the canvas layers of a host and turns each visible element into quads or triangles. Draw
 * prepares the event system, updates the layout and hands each layer with its screen transform to
 * DrawLayer, which tracks the clip and sends labels to DrawLabel and the rest to DrawMesh. Colours
 * are multiplied by the item's inherited alpha on the way. The item list and mesh are buffers
 * reused between elements, so one painter cannot run two draws at once.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib.Rendering;
using Korvalin.Engine.Raylib.Text;
using Korvalin.Engine.UI;
using Raylib_cs;
using EngineRect = Korvalin.Engine.Maths.Rect;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib.UI;

/// <summary>
/// Draws a host's canvases each frame: world-space canvases first (through the camera), then screen canvases in sort
/// order. Images and polylines go through their meshes, labels through the fonts; scroll views clip with the scissor;
/// a focused text field shows its selection and blinking caret. Installs the fonts as the host's text measurer.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly TextureCache _textures;
    /// <summary>
    /// Decides who ends the cache's frame and disposes it: a cache passed in is left to its owner
    /// for both.
    /// </summary>
    private readonly bool _ownsTextures;
    private readonly List<UiDrawItem> _items = [];
    private readonly UiMesh _mesh = new();

    /// <param name="textures">The renderer's texture cache to share; null makes one of its own.</param>
    public UiPainter(TextureCache? textures = null)
    {
        _textures = textures ?? new TextureCache();
        _ownsTextures = textures is null;
    }

    public void Draw(Host host, FontLibrary fonts, Func<Vector2, Vector2>? worldToScreen)
    {
        var events = EventSystem.Of(host);
        // Set before UpdateLayout so that text is measured with the same fonts that draw it.
        if (!ReferenceEquals(events.TextMeasurer, fonts)) events.TextMeasurer = fonts;
        // Null leaves the projection set earlier in place, while the loop below skips world-space
        // canvases for this call.
        if (worldToScreen is not null) events.WorldToScreen = worldToScreen;
        using (host.Enter())
        {
            events.UpdateLayout();
            foreach (var layer in events.DrawLayers())
            {
                var root = layer.RootCanvas;
                if (root.RenderMode == CanvasRenderMode.WorldSpace && worldToScreen is null) continue;
                DrawLayer(layer, root.CanvasToScreen(worldToScreen), fonts);
            }
        }
        if (_ownsTextures) _textures.EndFrame();
    }

    private void DrawLayer(Canvas layer, Matrix3x2 canvasToScreen, FontLibrary fonts)
    {
        _items.Clear();
        UiTraversal.Collect(layer, _items);
        // Null stands for scissor off, which must hold on entry. The scissor is then touched only
        // when the clip differs from the previous item's.
        EngineRect? activeClip = null;
        Rectangle? screenClip = null;
        foreach (var item in _items)
        {
            if (item.Alpha <= 0.002f) continue;
            if (item.Clip != activeClip)
            {
                activeClip = item.Clip;
                screenClip = SetScissor(activeClip, canvasToScreen);
            }
            // A null screenClip matches neither pattern, so unclipped items go on; an empty clip
            // can show nothing.
            if (screenClip is { Width: <= 0 } or { Height: <= 0 }) continue;
            // Vectors are multiplied from the left, so the item's own transform applies first and
            // the canvas's second.
            var toScreen = item.ToCanvas * canvasToScreen;
            try
            {
                if (item.Graphic is Label label) DrawLabel(label, item, toScreen, fonts, screenClip);
                else DrawMesh(item, toScreen);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One broken element must not take the rest of the interface with it.
                item.Graphic.Host?.Log.Exception(e, item.Graphic);
                item.Graphic.Enabled = false;
            }
        }
        // The scissor is global renderer state; left on, it would cut the next layer, which starts
        // by assuming it is off.
        if (activeClip is not null) RL.EndScissorMode();
    }

    /// <summary>
    /// Applies the clip and returns it in whole screen pixels, or null when clipping is off. Edges
    /// round outwards so that partly covered pixels stay: 10.4 to 20.2 becomes x 10, width 11.
    /// </summary>
    private static Rectangle? SetScissor(EngineRect? clip, Matrix3x2 canvasToScreen)
    {
        if (clip is not { } c)
        {
            RL.EndScissorMode();
            return null;
        }
        var a = Vector2.Transform(c.Min, canvasToScreen);
        var b = Vector2.Transform(c.Max, canvasToScreen);
        // A mirrored axis swaps the corners, so they are sorted again before the size is taken.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(max.X) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(max.Y) - y);
        RL.BeginScissorMode(x, y, w, h);
        return new Rectangle(x, y, w, h);
    }

    /// <summary>
    /// Lets the graphic fill the shared mesh in its local space, then draws it through toScreen.
    /// Without a texture of its own it uses the renderer's white default, which leaves the vertex
    /// colours unchanged.
    /// </summary>
    private void DrawMesh(UiDrawItem item, Matrix3x2 toScreen)
    {
        var g = item.Graphic;
        var color = g.EffectiveColor;
        color = color with { A = color.A * item.Alpha };
        if (color.A <= 0.002f) return;
        _mesh.Clear();
        g.PopulateMesh(_mesh, item.LocalRect, color);
        if (_mesh.Indices.Count == 0) return;
        var texture = g.MainTexture is { } t ? _textures.Get(t).Id : Rlgl.GetTextureIdDefault();
        MeshPainter.Draw(_mesh, toScreen, texture);
    }

    /// <summary>
    /// Paints back to front: selection, then glyphs, then caret.
    /// </summary>
    private static void DrawLabel(Label label, UiDrawItem item, Matrix3x2 toScreen, FontLibrary fonts, Rectangle? clip)
    {
        var layout = label.GetLayout();
        var origin = item.LocalRect.Min + label.ScrollOffset;
        // Non-null only for the text component of a focused field; another label tied to the same
        // editor gets no selection or caret.
        var field = label.Editor is { IsFocused: true } f && ReferenceEquals(f.TextComponent, label) ? f : null;
        if (field is not null)
            foreach (var r in field.SelectionRects()) Fill(r, toScreen, field.SelectionColor with { A = field.SelectionColor.A * item.Alpha });
        GlyphPainter.Draw(fonts, layout, origin, toScreen, label.EffectiveColor, item.Alpha, clip);
        if (field is { CaretVisible: true })
        {
            var caret = field.CaretRect();
            // One screen pixel in local units; the floor of 0.001 avoids dividing by zero under a
            // collapsed transform.
            var pixel = 1 / MathF.Max(0.001f, MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant())));
            // At least a pixel wide on screen, at most the field's own caret width.
            var width = MathF.Max(pixel, caret.Width);
            // The larger width wins and grows evenly on both sides: a caret 1 wide at scale 0.5
            // becomes 2 wide and starts 0.5 further left.
            Fill(caret with { X = caret.X + ((caret.Width - width) / 2), Width = width }, toScreen, field.CaretColor with { A = field.CaretColor.A * item.Alpha });
        }
    }

    private static void Fill(EngineRect r, Matrix3x2 toScreen, Maths.Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        MeshPainter.Quad(Rlgl.GetTextureIdDefault(),
            Vector2.Transform(r.Min, toScreen), Vector2.Transform(new Vector2(r.XMax, r.Y), toScreen),
            Vector2.Transform(r.Max, toScreen), Vector2.Transform(new Vector2(r.X, r.YMax), toScreen),
            Vector2.Zero, Vector2.One, GlyphPainter.ToRaylib(color));
    }

    public void Dispose()
    {
        if (_ownsTextures) _textures.Dispose();
    }
}
