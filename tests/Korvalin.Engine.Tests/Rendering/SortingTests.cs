using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

public class SortingTests
{
    [Fact]
    public void Renderers_draw_by_layer_then_order_then_creation()
    {
        using var host = new HeadlessHost();
        var order = host.Run(() =>
        {
            var layers = SortingLayers.For(Host.Current);
            layers.Add("Background");
            layers.Insert(0, "Background");
            layers.Add("Effects");
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            Make("effect", "Effects", -5);
            Make("block b", "Default", 2);
            Make("block a", "Default", 1);
            Make("block c", "Default", 2);
            Make("stars", "Background", 100);
            Make("unknown layer", "No Such Layer", 0);
            return RenderSystem.Of(Host.Current).CollectVisible(cam, new Vector2(100, 100)).Select(r => r.Name).ToList();
        });
        Assert.Equal(["stars", "unknown layer", "block a", "block b", "block c", "effect"], order);
    }

    [Fact]
    public void Renderers_that_leave_in_any_order_leave_the_others_in_creation_order()
    {
        using var host = new HeadlessHost();
        var order = host.Run(() =>
        {
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            var all = Enumerable.Range(0, 8).Select(i => Make("r" + i, "Default", 0)).ToList();
            foreach (var i in new[] { 1, 6, 0, 4 }) EngineObject.DestroyImmediate(all[i].GameObject);
            Make("r8", "Default", 0);
            return RenderSystem.Of(Host.Current).CollectVisible(cam, new Vector2(100, 100)).Select(r => r.Name).ToList();
        });
        Assert.Equal(["r2", "r3", "r5", "r7", "r8"], order);
    }

    [Fact]
    public void Hidden_culled_and_masked_renderers_are_left_out()
    {
        using var host = new HeadlessHost();
        var names = host.Run(() =>
        {
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            cam.CullingMask = ~(1 << 5);
            Make("shown", "Default", 0);
            Make("off screen", "Default", 0).Transform.LocalPosition = new Vector2(100, 0);
            Make("disabled", "Default", 0).Enabled = false;
            Make("inactive", "Default", 0).GameObject.SetActive(false);
            Make("masked", "Default", 0).GameObject.Layer = 5;
            var destroyed = Make("destroyed", "Default", 0);
            EngineObject.DestroyImmediate(destroyed.GameObject);
            return RenderSystem.Of(Host.Current).CollectVisible(cam, new Vector2(160, 90)).Select(r => r.Name).ToList();
        });
        Assert.Equal(["shown"], names);
    }

    internal static SpriteRenderer Make(string name, string layer, int order, Color? color = null, float pixelsPerUnit = 4)
    {
        var tex = new Texture2D(4, 4);
        tex.Fill(Color.White);
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, pixelsPerUnit);
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        sr.Color = color ?? Color.White;
        return sr;
    }
}
