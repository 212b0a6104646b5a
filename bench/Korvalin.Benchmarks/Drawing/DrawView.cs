namespace Korvalin.Benchmarks.Drawing;

/// <summary>Where the benchmark camera looks at the flight scene.</summary>
public enum DrawView
{
    /// <summary>The whole room on screen: every vehicle, its exhausts and the planet's top.</summary>
    Room,

    /// <summary>The flight camera at its widest zoom on the lowest vehicle: most of the room is off screen.</summary>
    Follow,
}
