/*
 * Holds the colours that the drawing classes share, parsed once from hex text when the class is
 * first initialised. It has no logic; a changed value shows in every sprite that reads it on the
 * next run, while colours written as literals elsewhere stay as they are.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>
/// The shared colours: dark metal for structure, one accent per function so a vehicle
/// reads at a glance (cyan energy, orange thrust, red weapons, green logic, yellow mining).
/// </summary>
public static class Palette
{
    public static readonly Rgba RimLight = Rgba.Hex("#6a737e");
    public static readonly Rgba RimDark = Rgba.Hex("#22272d");
    public static readonly Rgba Edge = Rgba.Hex("#111418");
    public static readonly Rgba MetalLight = Rgba.Hex("#4b535d");
    public static readonly Rgba MetalDark = Rgba.Hex("#343a42");
    public static readonly Rgba Recess = Rgba.Hex("#181b20");
    public static readonly Rgba RecessLight = Rgba.Hex("#262b32");
    /// <summary>
    /// ItemArt uses this for canister caps, plates, board pins and cell terminals, so a change
    /// alters all of them.
    /// </summary>
    public static readonly Rgba Steel = Rgba.Hex("#8b949e");
    public static readonly Rgba SteelDark = Rgba.Hex("#5b636d");
    public static readonly Rgba Bolt = Rgba.Hex("#79828c");

    /// <summary>
    /// UiArt marks hovered, pressed and switched-on controls with this colour. ItemArt's coolant
    /// canister repeats the value as its own literal and will not follow a change here.
    /// </summary>
    public static readonly Rgba Energy = Rgba.Hex("#35d4ff");
    public static readonly Rgba EnergyDim = Rgba.Hex("#1d5b70");
    public static readonly Rgba Thrust = Rgba.Hex("#ff8a2a");
    public static readonly Rgba ThrustDim = Rgba.Hex("#7a4014");
    public static readonly Rgba Weapon = Rgba.Hex("#ff3d3d");
    public static readonly Rgba WeaponDim = Rgba.Hex("#6e1c1f");
    public static readonly Rgba Logic = Rgba.Hex("#4fe07c");
    public static readonly Rgba LogicDim = Rgba.Hex("#1f5a32");
    public static readonly Rgba Mining = Rgba.Hex("#ffc83a");
    public static readonly Rgba MiningDim = Rgba.Hex("#6f561a");
    public static readonly Rgba MagnetBlue = Rgba.Hex("#3d7bff");
    public static readonly Rgba MagnetRed = Rgba.Hex("#ff4a4a");
    public static readonly Rgba Jump = Rgba.Hex("#a77bff");
    public static readonly Rgba Off = Rgba.Hex("#3a4048");
    /// <summary>
    /// Near black, unlike the amber that StationArt keeps under the same name for itself.
    /// </summary>
    public static readonly Rgba Hazard = Rgba.Hex("#1c1c1c");
}
