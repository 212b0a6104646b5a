/*
 * Checks how a camera maps between world, screen and viewport, and how Camera.Main picks a camera.
 * The cameras come from MakeCamera, which other rendering tests also use, and they are created
 * inside host.Run so that they belong to that host. Mapping results are compared with a small
 * tolerance because they pass through floating-point scaling and rotation.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 5f)]
    [InlineData(12f, -3f, 30f, 7.5f)]
    [InlineData(-100f, 40f, -135f, 15f)]
    public void World_and_screen_round_trip(float x, float y, float rotation, float size)
    {
        using var host = new HeadlessHost();
        var cam = host.Run(() => MakeCamera(new Vector2(x, y), rotation, size));
        // The fixed point (-7, 11) lies far outside the view in the last row, whose camera is at
        // (-100, 40), so the mapping must not clamp to the screen.
        foreach (var p in new[] { new Vector2(x, y), new Vector2(x + 3, y - 2), new Vector2(-7, 11) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            Assert.True(Vector2.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void Screen_space_has_its_origin_top_left_and_y_down()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1280, 720);
        var cam = host.Run(() => MakeCamera(new Vector2(10, 20), 0, 5));

        Assert.Equal(new Vector2(640, 360), cam.WorldToScreen(new Vector2(10, 20)));
        // Half the view height is 5 units: the top edge is 5 units up, the right edge 5 × 16/9 along.
        AssertClose(new Vector2(640, 0), cam.WorldToScreen(new Vector2(10, 25)));
        AssertClose(new Vector2(1280, 360), cam.WorldToScreen(new Vector2(10 + (5 * 16f / 9f), 20)));
        // Viewport y runs upwards, unlike screen y: 0 is the bottom edge, 5 units below the
        // camera's centre at 20.
        AssertClose(new Vector2(10, 15), cam.ViewportToWorld(new Vector2(0.5f, 0)));
    }

    [Fact]
    public void A_turned_camera_turns_the_view()
    {
        using var host = new HeadlessHost();
        var cam = host.Run(() => MakeCamera(Vector2.Zero, 90, 5));
        // Turned a quarter left, the camera's up is the world's -x, so the world's +x points down the screen.
        var s = cam.WorldToScreen(new Vector2(1, 0));
        // One unit is 360 / 5 = 72 pixels, so the point should land near y = 432, well past the
        // limit of 410.
        Assert.True(s.Y > 360 + 50 && MathF.Abs(s.X - 640) < 1e-3f, s.ToString());
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_screen_camera()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var offscreen = MakeCamera(Vector2.Zero, 0, 5);
            // This camera is made first, so creation order alone would choose it; its target
            // texture is what rules it out.
            offscreen.TargetTexture = new RenderTexture(8, 8);
            var first = MakeCamera(Vector2.Zero, 0, 5);
            Assert.Same(first, Camera.Main);
            var tagged = MakeCamera(Vector2.Zero, 0, 5);
            tagged.GameObject.Tag = Camera.MainCameraTag;
            Assert.Same(tagged, Camera.Main);
            // A tag on an inactive object does not count, so the choice falls back to the untagged
            // screen camera.
            tagged.GameObject.SetActive(false);
            Assert.Same(first, Camera.Main);
        });
    }

    [Fact]
    public void Hosts_keep_their_own_cameras()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var camA = a.Run(() => MakeCamera(Vector2.Zero, 0, 5));
        // Camera.Main is static, yet its answer depends on the host whose Run is executing.
        Assert.Null(b.Run(() => Camera.Main));
        Assert.Same(camA, a.Run(() => Camera.Main));
    }

    internal static Camera MakeCamera(Vector2 position, float rotation, float size)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = position;
        cam.Transform.LocalRotation = rotation;
        // The size is half the view's height in world units: 5 shows 10 units from bottom to top.
        cam.OrthographicSize = size;
        return cam;
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
