/*
 * Exercises the flight screen on a real TestWorld: speed read-out, storage and jettison panels,
 * planetary read-outs, control panel switches and the pause flow. The constructor builds the whole
 * presentation once per test, and the tests then change vehicles or game state inside Run, step
 * the host, and read the texts and overlays back. Which kind of step matters: the speed read-out
 * is checked after fixed steps, while rebuilt panels and fades are checked after frames.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Presentation;

public sealed class FlightScreenTests : IDisposable
{
    /// <summary>
    /// The same instances serve as keys into a block's Racks, so lookups after a jettison use the
    /// object that was stored.
    /// </summary>
    private static readonly Item Ore = new("Iron Ore");
    private static readonly Item Ice = new("Ice");
    private readonly TestWorld _world = new();
    private readonly FlightPresentationParts _parts;

    public FlightScreenTests()
    {
        _parts = _world.Run(() => FlightPresentation.Build(_world.Host));
        _world.Host.RunFrames(1);
    }

    private GameUIManager Screen => _parts.Screen;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A core with one storage block on each side, so that a test can spread a single item kind
    /// over two blocks.
    /// </summary>
    private Korvalin.Game.Vehicles.Vehicle Ship() => _world.Build(_world.Local, ("Core", 0, 0), ("Storage", 1, 0), ("Storage", -1, 0));

    private string Speed => Screen.VelocityText!.Text;

    /// <summary>
    /// The limit itself still reads as a number: 4900 gives "4900.0 m/s" and only 4900.01 turns to
    /// the word. NaN falls back to "0 m/s" without a decimal, the same text as having no vehicle.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0 m/s")]
    [InlineData(12.345f, "12.3 m/s")]
    [InlineData(4900f, "4900.0 m/s")]
    [InlineData(4900.01f, "Ludicrous")]
    [InlineData(float.NaN, "0 m/s")]
    public void Speeds_read_with_one_decimal_until_ludicrous(float speed, string text) =>
        Assert.Equal(text, GameUIManager.FormatSpeed(speed));

    [Fact]
    public void The_read_out_shows_the_core_speed_and_0_without_a_vehicle_or_core()
    {
        _world.Host.RunFixedSteps(1);
        Assert.Equal("0 m/s", Speed);

        var ship = Ship();
        // A 3-4-5 triangle: the read-out must give the length of the velocity, 5, and not one of
        // its components.
        _world.Run(() => ship.Core!.Segment!.Rb!.Velocity = new Vector2(3, 4));
        _world.Host.RunFixedSteps(1);
        Assert.Equal("5.0 m/s", Speed);

        // The core goes and the wreck drifts on: the read-out must not freeze at the last speed.
        _world.Run(() => ship.Core!.Destroy());
        _world.Host.RunFixedSteps(3);
        Assert.Equal("0 m/s", Speed);

        // This covers the second way to have no speed: no vehicle at all, rather than a vehicle
        // without its core.
        _world.Run(() => _world.Local.Vehicles.Clear());
        _world.Host.RunFixedSteps(1);
        Assert.Equal("0 m/s", Speed);
    }

    /// <summary>
    /// The switch buttons appear only when the launch needs both panels, and custom controls is
    /// then the one that opens. With a single need that panel opens without switches, and with none
    /// both stay closed.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "Custom Controls")]
    [InlineData(false, true, false, "Storage")]
    [InlineData(true, false, false, "Custom Controls")]
    [InlineData(false, false, false, null)]
    public void Control_panels_open_as_the_launch_needs_and_switches_show_only_for_both(bool custom, bool storage, bool switches, string? open)
    {
        _world.Run(() => Screen.SetControlPanels(custom, storage));
        Assert.Equal(switches, Screen.CustomControlsButton!.GameObject.ActiveSelf);
        Assert.Equal(switches, Screen.StorageButton!.GameObject.ActiveSelf);
        Assert.Equal(open == "Custom Controls", Screen.CustomControlsOverlay!.IsOpen);
        Assert.Equal(open == "Storage", Screen.StorageOverlay!.IsOpen);
    }

    [Fact]
    public void Storage_sums_item_kinds_over_blocks_in_first_met_order_and_jettison_takes_in_block_order()
    {
        var ship = Ship();
        // Core is itself a Storage, so it has to be filtered out to leave the two plain blocks.
        var storages = _world.Run(() => ship.GetComponentsInChildren<Storage>().Where(s => s is not Core).ToList());
        _world.Run(() =>
        {
            storages[0].Store(Ore, 5);
            storages[1].Store(Ice, 2);
            storages[1].Store(Ore, 3);
            Screen.SetStorage(ship);
        });
        // Ore is met first, in block 0, so it leads with 5 + 3 = 8; ice follows with 2, and the
        // total is 10.
        Assert.Equal(["Iron Ore", "Ice"], Screen.ItemElements.Select(e => e.NameText!.Text));
        Assert.Equal(["8", "2"], Screen.ItemElements.Select(e => e.AmountText!.Text));
        var capacity = ship.GetTotalStorageMaxCapacity();
        Assert.Equal($"10 / {capacity}", Screen.StorageCapacityText!.Text);
        // The row holding the capacity text must come after the item rows, so a rebuild has to
        // keep it as the last child.
        Assert.Same(Screen.StorageCapacityText.Transform.Parent, Screen.ItemsContainer!.Transform.Children[^1]);

        _world.Run(() =>
        {
            // Pressing an item's button picks that kind for jettison and sets the slider's maximum
            // to the summed 8, not to one block's share.
            Screen.ItemElements[0].Button!.OnClick.Invoke();
            Screen.JettisonAmountSlider!.Value = 6;
        });
        Assert.True(Screen.JettisonOverlay!.IsOpen);
        Assert.Equal(8, Screen.JettisonAmountSlider!.MaxValue);
        Assert.Equal("Jettison 6x Iron Ore", Screen.JettisonButtonText!.Text);
        _world.Run(Screen.Jettison);

        // Taking 6 empties the first block of its 5, which removes the key instead of leaving a
        // zero, then takes 1 of the second block's 3.
        Assert.False(storages[0].Racks.ContainsKey(Ore));
        Assert.Equal(2, storages[1].Racks[Ore]);
        // The panel already shows the new amounts with no frame run in between: ore is 8 - 6 = 2,
        // and ice keeps its 2.
        Assert.Equal(["2", "2"], Screen.ItemElements.Select(e => e.AmountText!.Text));
        Assert.False(Screen.JettisonOverlay.IsOpen);
    }

    [Fact]
    public void A_storage_change_rebuilds_the_panel_once_in_the_frame()
    {
        var ship = Ship();
        var storage = _world.Run(() => ship.GetComponentsInChildren<Storage>().First(s => s is not Core));
        _world.Run(() => Screen.SetStorage(ship));
        _world.Run(() =>
        {
            // Two changes before one frame: a row added per change would break the Single check
            // below, and a stale panel would not read 2.
            storage.Store(Ore, 1);
            storage.Store(Ore, 1);
        });
        _world.Host.RunFrames(1);
        Assert.Equal("2", Assert.Single(Screen.ItemElements).AmountText!.Text);
    }

    [Fact]
    public void A_zero_capacity_gauge_and_a_zero_width_panel_give_no_NaN()
    {
        var ship = _world.Build(_world.Local, ("Core", 0, 0));
        _world.Run(() =>
        {
            // The core counts as storage too, so it must also be zeroed to bring the total
            // capacity to 0.
            foreach (var s in ship.GetComponentsInChildren<Storage>()) s.MaxCapacity = 0;
            Screen.SetStorage(ship);
        });
        Assert.Equal(0, Screen.StorageGauge!.FillAmount);
        Assert.Equal("0 / 0", Screen.StorageCapacityText!.Text);
        // Share yields a fill between 0 and 1: a zero maximum or a NaN amount gives 0, and 20 of
        // 10 is held at 1.
        Assert.Equal(0, GameUIManager.Share(5, 0));
        Assert.Equal(0, GameUIManager.Share(float.NaN, 10));
        Assert.Equal(1, GameUIManager.Share(20, 10));

        _world.Run(() => Screen.StorageOverlay!.GetComponent<UiRect>()!.SizeDelta = Vector2.Zero);
        _world.Host.RunFrames(2);
        _world.Run(() =>
        {
            foreach (var g in Screen.StorageOverlay!.GetComponentsInChildren<Graphic>(true))
            {
                var r = g.UiRect.ScreenRect;
                // The object's name is the failure message, so a bad rectangle can be traced to
                // its graphic.
                Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height), g.GameObject.Name);
            }
        });
    }

    [Fact]
    public void Planetary_read_outs_use_the_invariant_culture_and_open_and_close()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would give "1234,6
        // m" and fail. The finally block restores the culture so the change does not leak into
        // other tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            _world.Run(() => Screen.SetPlanetary(1234.56f, 981f, 0.355f));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }

        Assert.True(Screen.PlanetaryOverlay!.IsOpen);
        Assert.Equal("1234.6 m", Screen.PlanetaryAltitudeText!.Text);
        // The gravity passed in is shown divided by 100: 981 reads as 9.81.
        Assert.Equal("9.81 m/s²", Screen.PlanetaryGravityText!.Text);
        Assert.Equal("0.36 N", Screen.PlanetaryDragText!.Text);
        _world.Run(Screen.DisablePlanetary);
        Assert.False(Screen.PlanetaryOverlay.IsOpen);
    }

    [Fact]
    public void The_game_flow_panels_show_and_their_buttons_call_the_game_manager()
    {
        _world.Run(() => _world.Game.GameMode = GameManager.TestMode);
        _world.Run(() => _world.Game.Pause());
        // The overlay must become fully open although pausing has stopped the clock, so its fade
        // cannot depend on scaled time.
        _world.Host.RunFrames(12);
        Assert.True(_parts.TestPauseOverlay!.IsFullyOpen);
        Assert.Equal(0, _world.Host.Clock.TimeScale);

        var resume = _world.Run(() => _parts.TestPauseOverlay.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Resume"));
        _world.Run(() => resume.OnClick.Invoke());
        _world.Host.RunFrames(12);
        Assert.True(_parts.TestPauseOverlay.IsFullyClosed);
        Assert.Equal(1, _world.Host.Clock.TimeScale);
        Assert.Equal(GameManager.RespawnText, _parts.Menus.DestroyedRespawnButtonText!.Text);
    }

    [Fact]
    public void The_flight_screen_is_what_the_game_flow_drives()
    {
        // Both interfaces must resolve to the one screen; separate objects would let the game flow
        // update a panel nobody sees.
        Assert.Same(Screen, _world.Run(() => _world.Host.Get<IFlightScreen>()));
        Assert.Same(Screen, _world.Run(() => _world.Host.Get<IStorageView>()));
        Assert.Same(_parts.Camera, _world.Run(() => _world.Host.Get<IFlightCamera>()));
    }
}
