/*
 * Runs the whole asset generation from the command line and returns 0, or 2 when the assets folder
 * is not given. One SpriteOutput goes through the sprite drawers and collects what they save. The
 * sidecar, the contact sheets and the preview read that collection, so they have to come after the
 * drawing.
 */
using Korvalin.ContentGen.Art;
using Korvalin.ContentGen.Audio;

namespace Korvalin.ContentGen;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Korvalin.ContentGen <assets folder> [--contact-sheet <png>] [--preview <png>]");
            return 2;
        }

        var assets = Path.GetFullPath(args[0]);
        var sprites = new SpriteOutput(assets);
        BlockArt.DrawAll(sprites);
        DamageArt.DrawAll(sprites);
        SkinArt.DrawAll(sprites);
        EffectArt.DrawAll(sprites);
        BackgroundArt.DrawAll(sprites);
        UiArt.DrawAll(sprites);
        ItemArt.DrawAll(sprites);
        StationArt.DrawAll(sprites);
        PlaceholderArt.Draw(sprites);
        // Describes only what has been saved by now; a new drawer that takes sprites belongs above
        // this call.
        sprites.WriteSidecar();
        SoundBank.WriteAll(assets);
        AsteroidArt.DrawAll(assets);
        PlanetArt.DrawAll(assets);
        var sheetIndex = Array.IndexOf(args, "--contact-sheet");
        // A flag that comes last, with no file name after it, is ignored without an error.
        if (sheetIndex >= 0 && sheetIndex + 1 < args.Length)
        {
            var sheet = args[sheetIndex + 1];
            ContactSheet.Write(sprites, sheet);
            foreach (var folder in new[] { "Damage", "Skins", "Effects", "Background", "UI", "Items" })
            {
                // For "out/sheet.png" the skins go to "out/sheet-Skins.png", since ChangeExtension
                // with null drops the extension and its dot.
                ContactSheet.Write(sprites, Path.ChangeExtension(sheet, null) + "-" + folder + ".png", "Sprites/" + folder + "/", folder == "Skins" ? 12 : 8, folder == "Background" ? 1 : 2);
            }
        }

        var previewIndex = Array.IndexOf(args, "--preview");
        if (previewIndex >= 0 && previewIndex + 1 < args.Length)
        {
            Preview.Write(sprites, args[previewIndex + 1]);
        }

        Console.WriteLine($"Wrote {sprites.Sprites.Count()} sprites and {SoundBank.Sounds().Count} sounds to {assets}.");
        return 0;
    }
}
