/*
 * Checks which renderers a camera collects and in what order, by comparing the names that
 * CollectVisible returns. Order goes by sorting layer first, then by the order within the layer,
 * then by creation. Scenes are built with Make and collected in the same host.Run call without
 * running a frame, so changes must take effect at once. Make also serves the software renderer's
 * tests, so its defaults matter beyond this class.
 */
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
            // Inserting a name that is already there moves it, here to the front, ahead of
            // Default. The test of changes between frames moves Top in the same way.
            layers.Insert(0, "Background");
            layers.Add("Effects");
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            // The orders run against the layers on purpose: -5 still draws last and 100 still
            // first, because the layer is compared before the order.
            Make("effect", "Effects", -5);
            Make("block b", "Default", 2);
            Make("block a", "Default", 1);
            Make("block c", "Default", 2);
            Make("stars", "Background", 100);
            // An unknown layer sorts as Default, so with order 0 it comes ahead of block a with
            // order 1.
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
            // Removes from the middle, near the end and the start, in mixed order. Filling a gap
            // with the last renderer would upset the order of those that remain.
            foreach (var i in new[] { 1, 6, 0, 4 }) EngineObject.DestroyImmediate(all[i].GameObject);
            // Made after the gaps appeared, yet it must come last and not take the place of one
            // that left.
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
            // Sets every bit but number 5, so this camera skips objects on layer 5. That is the
            // object's own layer, unrelated to the named sorting layers.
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

    /// <summary>
    /// Each row names a change and the names expected after it, starting from a, b, c. The name is
    /// also the key of the switch in the test, so a new row needs a case with the same text.
    /// </summary>
    public static TheoryData<string, string[]> ChangesBetweenFrames => new()
    {
        { "order raised", ["b", "a", "c"] },
        { "layer moved up", ["b", "c", "a"] },
        { "layers reordered", ["c", "a", "b"] },
        { "one left", ["a", "c"] },
        { "one came", ["a", "b", "c", "d"] },
        { "moved off screen", ["a", "c"] },
        { "parent moved off screen", ["b", "c"] },
        { "sprite grew into view", ["a", "b", "c", "far"] },
    };

    // The drawing order and the culling boxes are kept from one frame to the next: each change must still show.
    [Theory]
    [MemberData(nameof(ChangesBetweenFrames))]
    public void A_change_between_frames_shows_in_the_next_frame(string change, string[] expected)
    {
        using var host = new HeadlessHost();
        var names = host.Run(() =>
        {
            var layers = SortingLayers.For(Host.Current);
            layers.Add("Top");
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            var parent = new GameObject("parent");
            var a = Make("a", "Default", 0);
            a.Transform.SetParent(parent.Transform, false);
            var b = Make("b", "Default", 1);
            var c = Make("c", "Top", 0);
            // Starts outside the view, which reaches 5 units each way, so it is missing from the
            // first lists and can appear only when its size changes.
            var far = Make("far", "Top", 5);
            far.Transform.LocalPosition = new Vector2(40, 0);
            var system = RenderSystem.Of(Host.Current);
            // The first pass builds what is kept between frames and the second must give the same
            // answer from it, so the change below meets state that is already in place.
            for (var i = 0; i < 2; i++) Assert.Equal(["a", "b", "c"], system.CollectVisible(cam, new Vector2(100, 100)).Select(r => r.Name));
            switch (change)
            {
                case "order raised":
                    a.SortingOrder = 2;
                    break;
                case "layer moved up":
                    // On Top with order 1, a comes after c, which has order 0 there, while b stays
                    // behind on Default: b, c, a.
                    a.SortingLayerName = "Top";
                    a.SortingOrder = 1;
                    break;
                case "layers reordered":
                    layers.Insert(0, "Top");
                    break;
                case "one left":
                    EngineObject.DestroyImmediate(b.GameObject);
                    break;
                case "one came":
                    Make("d", "Top", 1);
                    break;
                case "moved off screen":
                    b.Transform.LocalPosition = new Vector2(100, 0);
                    break;
                case "parent moved off screen":
                    // Moves a without touching it, so its kept box has to follow a change made to
                    // its parent.
                    parent.Transform.LocalPosition = new Vector2(0, -100);
                    break;
                case "sprite grew into view":
                    far.DrawMode = SpriteDrawMode.Sliced;
                    // Centred on x = 40 and 80 wide, the box now reaches from 0 to 80 and overlaps
                    // the view. With order 5 on Top it draws last.
                    far.Size = new Vector2(80, 1);
                    break;
            }
            return system.CollectVisible(cam, new Vector2(100, 100)).Select(r => r.Name).ToList();
        });
        Assert.Equal(expected, names);
    }

    /// <summary>
    /// Must be called inside host.Run. The texture is 4 texels wide, so the size in units is 4 /
    /// pixelsPerUnit: 1 unit by default, 2 units for a value of 2. It is white, so the renderer's
    /// colour is what shows on screen.
    /// </summary>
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
