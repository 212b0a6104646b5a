using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Cameras;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Presentation;

public sealed class CameraTests : IDisposable
{
    private readonly PresentationHost _game = new();
    private readonly CameraController _camera;
    private readonly Core _core;

    public CameraTests()
    {
        (_camera, _core) = _game.Run(() =>
        {
            var camera = FlightCamera.Build(_game.Host);
            var core = new GameObject("Core").AddComponent<Core>();
            return (camera, core);
        });
    }

    public void Dispose() => _game.Dispose();

    private void Follow() => _game.Run(() => _camera.TargetCore = _core);

    [Fact]
    public void The_camera_follows_the_core_and_stays_put_once_it_is_gone()
    {
        _game.Run(() => _core.Transform.Position = new Vector2(30, -4));
        _game.Host.RunFrames(1);
        Assert.Equal(Vector2.Zero, _camera.Transform.Position);

        Follow();
        _game.Host.RunFrames(1);
        Assert.Equal(new Vector2(30, -4), _camera.Transform.Position);
        Assert.Same(_camera, _game.Run(() => _game.Host.Get<IFlightCamera>()));

        _game.Run(() => EngineObject.Destroy(_core.GameObject));
        _game.Host.RunFrames(2);
        Assert.Equal(new Vector2(30, -4), _camera.Transform.Position);
    }

    [Fact]
    public void A_wheel_notch_is_one_whole_zoom_step_and_the_unrounded_zoom_carries_over()
    {
        Follow();
        _game.Host.Script.SetAxis(CameraController.ScrollAxis, 0.1f);
        _game.Host.RunFrames(1);
        Assert.Equal(9, _camera.Zoom, 3);
        Assert.Equal(9, _camera.Cam!.OrthographicSize);

        _game.Host.Script.SetAxis(CameraController.ScrollAxis, 0.03f);
        _game.Host.RunFrames(1);
        Assert.Equal(8.7f, _camera.Zoom, 3);
        Assert.Equal(9, _camera.Cam.OrthographicSize);
        _game.Host.RunFrames(1);
        Assert.Equal(8.4f, _camera.Zoom, 3);
        Assert.Equal(8, _camera.Cam.OrthographicSize);

        _game.Host.Script.SetAxis(CameraController.ScrollAxis, null);
        _game.Host.Script.Scroll(-2);
        _game.Host.RunFrames(1);
        Assert.Equal(10.4f, _camera.Zoom, 3);
    }

    [Theory]
    [InlineData(-1f, 15f, 1.5f)]
    [InlineData(1f, 5f, 0.5f)]
    public void Holding_the_zoom_axis_clamps_to_the_range_and_scales_the_vignette(float axis, float zoom, float vignette)
    {
        Follow();
        var start = _camera.VignetteScale;
        _game.Host.Script.SetAxis(InputBindings.Zoom, axis);
        _game.Host.RunFrames(300);
        Assert.Equal(zoom, _camera.Zoom);
        Assert.Equal(zoom, _camera.Cam!.OrthographicSize);
        Assert.Equal(start.X * vignette, _camera.Vignette!.LocalScale.X, 3);
        Assert.Equal(start.Y * vignette, _camera.Vignette.LocalScale.Y, 3);
    }

    [Fact]
    public void Two_fingers_spreading_zoom_in()
    {
        Follow();
        _game.Run(() => _game.Host.Input.SetTouches([new(1, new Vector2(500, 360), Engine.Inputs.TouchPhase.Began), new(2, new Vector2(700, 360), Engine.Inputs.TouchPhase.Began)]));
        _game.Host.RunFrames(1);
        _game.Run(() => _game.Host.Input.SetTouches([new(1, new Vector2(400, 360), Engine.Inputs.TouchPhase.Moved), new(2, new Vector2(800, 360), Engine.Inputs.TouchPhase.Moved)]));
        _game.Host.RunFrames(1);
        Assert.Equal(5, _camera.Zoom, 3);
    }

    [Fact]
    public void A_near_station_wins_over_a_planet_in_range()
    {
        var (station, planet) = _game.Run(() =>
        {
            var s = new GameObject("Station Core").Transform;
            s.Position = new Vector2(50, 0);
            s.Rotation = 40;
            var p = new GameObject("Planet").Transform;
            p.Position = new Vector2(0, -300);
            return (s, p);
        });
        _game.Run(() =>
        {
            _camera.Station = station;
            _camera.Planet = planet;
            _camera.PlanetRadius = 200;
        });
        Follow();
        _game.Host.RunSeconds(8);
        Assert.Equal(40, _camera.Angle, 1);

        _game.Run(() => station.Position = new Vector2(500, 0));
        _game.Host.RunSeconds(8);
        Assert.Equal(0, Mathf.DeltaAngle(_camera.Angle, 0), 1);

        _game.Run(() => planet.Position = new Vector2(300, 0));
        _game.Host.RunSeconds(8);
        Assert.Equal(0, Mathf.DeltaAngle(_camera.Angle, 90), 1);

        _game.Run(() => planet.Position = new Vector2(3000, 0));
        _game.Host.RunSeconds(2);
        Assert.Equal(0, Mathf.DeltaAngle(_camera.Angle, 90), 1);
    }

    [Theory]
    [InlineData(0f, 0f, 16f, 0f)]
    [InlineData(17f, 0f, 16f, 16f)]
    [InlineData(-17f, 0f, 16f, -16f)]
    [InlineData(1e7f, 0f, 16f, 9999984f)]
    [InlineData(-1e7f, 0f, 16f, -9999984f)]
    [InlineData(50f, 3f, 0f, 3f)]
    [InlineData(50f, 3f, -16f, 3f)]
    [InlineData(50f, 3f, float.NaN, 3f)]
    [InlineData(float.PositiveInfinity, 3f, 16f, 3f)]
    public void Re_tiling_steps_by_whole_lengths_in_one_go_and_ignores_bad_lengths(float target, float offset, float length, float expected) =>
        Assert.Equal(expected, ParallaxLayer.Step(target, offset, length));

    [Fact]
    public void After_any_move_the_tracked_point_is_within_one_length_of_the_offset()
    {
        var layer = new ParallaxLayer { Length = 16, ParallaxSize = 0.6f };
        var random = new Random(5);
        for (var i = 0; i < 500; i++)
        {
            var cam = new Vector2((float)((random.NextDouble() - 0.5) * 2e6), (float)((random.NextDouble() - 0.5) * 2e6));
            layer.Move(cam);
            var tracked = cam * 0.4f;
            Assert.InRange(tracked.X - layer.Offset.X, -16.5f, 16.5f);
            Assert.InRange(tracked.Y - layer.Offset.Y, -16.5f, 16.5f);
            Assert.Equal(0, MathF.IEEERemainder(layer.Offset.X, 16), 0);
        }
    }

    [Fact]
    public void A_layer_fixed_on_screen_moves_with_the_camera_and_keeps_its_offset()
    {
        var layer = _camera.ParallaxLayers[0];
        layer.ParallaxSize = 1;
        Follow();
        foreach (var p in new[] { new Vector2(100, 0), new Vector2(-5000, 12345), new Vector2(3, 3) })
        {
            _game.Run(() => _core.Transform.Position = p);
            _game.Host.RunFrames(1);
            Assert.Equal(Vector2.Zero, layer.Offset);
            Assert.Equal(p, layer.Sprite!.Transform.Position);
        }
    }

    [Fact]
    public void The_star_layers_and_post_processing_are_set_up()
    {
        Assert.Equal(4, _camera.ParallaxLayers.Count);
        Assert.All(_camera.ParallaxLayers, l => Assert.Equal(16, l.Length));
        Assert.True(_camera.Cam!.PostProcess.BloomEnabled);
        Assert.True(_camera.Cam.PostProcess.LensDistortionEnabled);
        Assert.True(_camera.Cam.PostProcess.AnyEnabled);
        Assert.Equal(10, _camera.Zoom);
    }

    [Fact]
    public void The_atmosphere_tints_the_sky_and_turns_atmospheric_layers_in_the_view_plane_only()
    {
        var layer = _camera.ParallaxLayers[1];
        layer.IsAtmospheric = true;
        _game.Run(() => _camera.SetAtmosphere(0.4f, new Color(0.2f, 0.5f, 0.9f), Vector2.Zero));
        Assert.Equal(new Color(0.2f, 0.5f, 0.9f, 0.4f), _camera.AtmosphereRenderer!.Color);
        Assert.Equal(0.4f, layer.Sprite!.Color.A);
        Assert.Equal(0, layer.Sprite.Transform.Rotation);
        Assert.Equal(0.5f, _camera.ParallaxLayers[0].Sprite!.Color.A);

        _game.Run(() => _camera.SetAtmosphere(float.NaN, Color.White, new Vector2(0, -500)));
        Assert.Equal(0, layer.Sprite.Color.A);
        Assert.Equal(0, Mathf.DeltaAngle(layer.Sprite.Transform.Rotation, 180), 3);
        Assert.Equal(Vector2.One, layer.Sprite.Transform.LossyScale);
    }
}
