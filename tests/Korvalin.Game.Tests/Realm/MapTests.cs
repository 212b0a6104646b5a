/*
 * Checks the realm map on a running headless realm, both the elements it builds and how it answers
 * to selection, dragging, Escape and the pointer. Each test starts its own MapWorld, calls the
 * map's methods or scripts input, lets the host run so that movement settles, and reads the result
 * through Run. The waits matter: positions and zoom are compared only after the map has had time
 * to glide to them, and then with a tolerance. The Planet helper finds a planet by name, and
 * Vector2Comparer supplies the tolerance for positions.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Realm.Map;
using Korvalin.Game.Realm.Scriptables;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The realm map over the shipped realm: its layout, and moving between its levels as a player does.</summary>
public sealed class MapTests
{
    [Fact]
    public void Rings_are_sized_by_how_many_planets_a_system_has_and_every_connection_is_drawn_once()
    {
        using var world = new MapWorld();
        // A planet's button sits inside its orbit ring, so the ring's size is read from the parent
        // of the map element.
        var sizes = world.Run(() => world.Map.StarSystems.SelectMany(s => s.Planets)
            .ToDictionary(p => p.Name, p => ((UiRect)p.MapElement!).Transform.Parent!.GetComponent<UiRect>()!.SizeDelta.X));
        Assert.Equal(RealmMap.InnerRingSize, sizes["Bhol"]);
        Assert.Equal(RealmMap.OuterRingSize, sizes["Kest"]);
        Assert.Equal(RealmMap.SingleRingSize, sizes["Cinder"]);

        // A connection drawn from both ends would add a second line for the same pair. Sorting by
        // name keeps the check independent of the order in which lines are created.
        var lines = world.Run(() => world.Map.LineRenderers.Select(l => l.GameObject.Name).Order(StringComparer.Ordinal).ToList());
        Assert.Equal(["Line Ash Reach > Vela", "Line Orin > Vela"], lines);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Each_planet_button_shows_its_colour_and_activity_and_only_the_current_planet_is_marked()
    {
        using var world = new MapWorld();
        var buttons = world.Run(() => world.Map.StarSystems.SelectMany(s => s.Planets).Select(p => (Planet: p, Button: (UiRect)p.MapElement!)).ToList());
        Assert.All(buttons, b => world.Run(() =>
        {
            // The checks rely on the order of the button's children: the first is the image in the
            // surface colour, the second holds the station and belt markers. The marker of the
            // current planet is a direct child of the button.
            var children = b.Button.Transform.Children.Select(c => c.GameObject).ToList();
            Assert.Equal(b.Planet.SurfaceColor, children[0].GetComponent<Image>()!.Color);
            var markers = children[1].Transform.Children.Select(c => c.GameObject.Name).ToList();
            Assert.Equal(b.Planet.Station is not null, markers.Contains("Station Marker"));
            Assert.Equal(b.Planet.AsteroidBelts.Count > 0, markers.Contains("Belt Marker"));
            // MapWorld was given no planet here, so the realm starts at Bhol.
            Assert.Equal(b.Planet.Name == "Bhol", children.Any(c => c.Name == "Current Planet Marker"));
        }));
    }

    [Fact]
    public void The_home_system_is_drawn_to_the_centre_viewed_zoomed_in_and_left_again_with_back()
    {
        using var world = new MapWorld();
        world.Run(world.Map.OpenMap);
        // Nothing is selected by the test: the map picks the home system by itself once it has
        // been open for a moment.
        world.Host.RunSeconds(1.5f);
        Assert.Equal("Orin", world.Run(() => world.Map.SelectedStarSystem!.Name));
        Assert.True(world.Run(() => world.Map.ViewStarSystemButtonOverlay.IsOpen));

        world.Run(world.Map.ViewStarSystem);
        world.Host.RunSeconds(1.5f);
        Assert.Equal("Orin", world.Run(() => world.Map.MapText.Text));
        Assert.Equal(RealmMap.ViewZoom, world.Run(() => world.Map.MapScrollView.Transform.LocalScale.X), 2);
        Assert.True(world.Run(() => world.Map.StarSystemMapOverlay.IsOpen && !world.Map.RealmMapOverlay.IsOpen));

        var kest = Planet(world, "Kest");
        world.Run(() => world.Map.SelectPlanet(kest));
        world.Host.RunSeconds(1.5f);
        var orin = world.Run(() => ((UiRect)kest.StarSystem!.MapElement!).AnchoredPosition);
        // The container moves opposite to what it shows, so a system at (x, y) is centred by (-x,
        // -y). With a planet selected the target lies PlanetPanelShift further left. It is
        // measured from the system and not from the planet, which moves on its orbit.
        Assert.Equal(new Vector2(-RealmMap.PlanetPanelShift - orin.X, -orin.Y), world.Run(() => world.Map.MapContainer.AnchoredPosition), new Vector2Comparer(1));

        // Back goes one level at a time: the first call only drops the planet and stays in the
        // system, the second leaves for the realm.
        world.Run(world.Map.UnviewStarSystem);
        Assert.Null(world.Run(() => world.Map.SelectedPlanetObject));
        Assert.True(world.Run(() => world.Map.IsViewing));
        world.Run(world.Map.UnviewStarSystem);
        world.Host.RunSeconds(1.5f);
        Assert.Equal(RealmMap.RealmTitle, world.Run(() => world.Map.MapText.Text));
        Assert.Equal(1, world.Run(() => world.Map.MapScrollView.Transform.LocalScale.X), 2);
        Assert.True(world.Run(() => world.Map.RealmMapOverlay.IsOpen && !world.Map.StarSystemMapOverlay.IsOpen));
    }

    [Fact]
    public void Escape_closes_the_open_map_before_it_opens_the_menu()
    {
        using var world = new MapWorld();
        world.Run(world.Map.OpenMap);
        world.Host.RunFrames(2);
        // The same key has two meanings, and the open map takes it first. The frames after each
        // tap let the game read the key before its effect is checked.
        world.Host.Script.Tap(Korvalin.Engine.Inputs.Key.Escape);
        world.Host.RunFrames(2);
        Assert.False(world.Run(() => world.Map.MapOverlay.IsOpen));
        Assert.False(world.Run(() => Korvalin.Game.Gameplay.GameManager.Instance!.IsPaused));

        world.Host.Script.Tap(Korvalin.Engine.Inputs.Key.Escape);
        world.Host.RunFrames(2);
        Assert.True(world.Run(() => Korvalin.Game.Gameplay.GameManager.Instance!.IsPaused));
    }

    [Fact]
    public void Orbits_stand_still_while_the_pointer_rests_on_a_planet_or_a_planet_is_chosen()
    {
        using var world = new MapWorld();
        world.Run(world.Map.OpenMap);
        world.Run(world.Map.ViewStarSystem);
        world.Host.RunSeconds(1.5f);
        var kest = Planet(world, "Kest");
        var ring = world.Run(() => ((UiRect)kest.MapElement!).Transform.Parent!);
        float Angle() => world.Run(() => ring.Rotation);

        var before = Angle();
        world.Host.RunSeconds(1);
        // Shows that the ring turns when nothing holds it; without this, the equal angles below
        // would prove nothing.
        Assert.NotEqual(before, Angle());

        world.Host.Script.MovePointer(world.Run(() => ((UiRect)kest.MapElement!).ScreenRect.Center));
        // The hover has to be noticed before the angle is taken, or the ring could still turn a
        // little after the reading.
        world.Host.RunFrames(2);
        before = Angle();
        world.Host.RunSeconds(1);
        Assert.True(world.Run(() => world.Map.OrbitsHeld));
        Assert.Equal(before, Angle());

        // Moves the pointer off the planet first, so that the selection alone has to hold the
        // orbits.
        world.Host.Script.MovePointer(new Vector2(5, 5));
        world.Run(() => world.Map.SelectPlanet(kest));
        world.Host.RunFrames(2);
        before = Angle();
        world.Host.RunSeconds(1);
        Assert.Equal(before, Angle());
    }

    /// <summary>
    /// Bhol is the planet the realm starts at, so its button is disabled, says so and is drawn at
    /// half opacity. Kest is another planet and gets the full button.
    /// </summary>
    [Theory]
    [InlineData("Bhol", false, RealmMap.JumpHereText, 0.5f)]
    [InlineData("Kest", true, RealmMap.JumpText, 1f)]
    public void Only_another_planet_can_be_jumped_to(string planet, bool enabled, string text, float alpha)
    {
        using var world = new MapWorld();
        world.Run(world.Map.OpenMap);
        world.Run(world.Map.ViewStarSystem);
        var target = Planet(world, planet);
        world.Run(() => world.Map.SelectPlanet(target));
        var label = world.Run(() => world.Map.JumpButton.GetComponentInChildren<Label>(true)!);
        Assert.Equal((enabled, text, alpha), world.Run(() => (world.Map.JumpButton.Interactable, label.Text, label.Color.A)));
        Assert.Equal(planet, world.Run(() => world.Map.PlanetTitleText.Text));
    }

    [Fact]
    public void A_drag_drops_the_selection_and_the_system_left_nearest_the_centre_is_chosen()
    {
        using var world = new MapWorld();
        world.Run(world.Map.OpenMap);
        // Gives the map time to choose the home system, so that the drag has a selection to drop.
        world.Host.RunSeconds(1);
        world.Run(world.Map.StartMapDrag);
        Assert.Null(world.Run(() => world.Map.SelectedStarSystem));
        var vela = world.Run(() => ((UiRect)world.Map.StarSystems.Single(s => s.Name == "Vela").MapElement!).AnchoredPosition);
        // Leaves Vela 30 units off the centre, near enough to be the closest system but clearly
        // not centred.
        world.Run(() => world.Map.MapContainer.AnchoredPosition = -vela + new Vector2(30, 0));
        world.Host.RunFrames(5);
        // While the drag lasts nothing is chosen, however near a system is.
        Assert.Null(world.Run(() => world.Map.SelectedStarSystem));

        world.Run(world.Map.EndMapDrag);
        world.Host.RunSeconds(1.5f);
        Assert.Equal("Vela", world.Run(() => world.Map.SelectedStarSystem!.Name));
        // Ending the drag selects Vela and also removes the 30 units of offset; a tolerance of 2
        // would not let them pass.
        Assert.Equal(-vela, world.Run(() => world.Map.MapContainer.AnchoredPosition), new Vector2Comparer(2));
    }

    /// <summary>
    /// Single makes a missing or doubled name fail here rather than in a later check.
    /// </summary>
    private static Planet Planet(MapWorld world, string name) =>
        world.Run(() => world.Map.StarSystems.SelectMany(s => s.Planets).Single(p => p.Name == name));

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code. A
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
