using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>Seamless ground textures of the realm's planets, one per planet, in the planet's surface colours.</summary>
public static class PlanetArt
{
    /// <summary>Planet name, dark and light colour, speck colour, seed.</summary>
    private static readonly (string Name, Rgba Dark, Rgba Light, Rgba Speck, int Seed)[] Grounds =
    [
        ("Bhol", Rgba.Hex("#2F5A3F"), Rgba.Hex("#6FA37A"), Rgba.Hex("#B9D9A8"), 101),
        ("Kest", Rgba.Hex("#6B5738"), Rgba.Hex("#C9B184"), Rgba.Hex("#EFE2C0"), 103),
        ("Tarn", Rgba.Hex("#3E4B5E"), Rgba.Hex("#8496B0"), Rgba.Hex("#D0DAE8"), 107),
        ("Mirel", Rgba.Hex("#7FA3B8"), Rgba.Hex("#D4ECF5"), Rgba.Hex("#FFFFFF"), 109),
        ("Cinder", Rgba.Hex("#4A1E14"), Rgba.Hex("#B0583C"), Rgba.Hex("#FFB070"), 113),
    ];

    public static void DrawAll(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "Planet Textures");
        Directory.CreateDirectory(folder);
        foreach (var (name, dark, light, speck, seed) in Grounds) AsteroidArt.Surface(dark, light, speck, seed).SavePng(Path.Combine(folder, name + ".png"));
    }
}
