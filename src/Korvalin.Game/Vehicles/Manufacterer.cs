namespace Korvalin.Game.Vehicles;

/// <summary>The maker of a block shown in the editor (the value name split before each capital).</summary>
public enum Manufacterer
{
    DIT = 0,
    FyrizeAerospace = 1,
    HammerheadIndustries = 2,
    FocusWorks = 3,
    JunoIndustries = 4,
    KhadorCorp = 5,
}
