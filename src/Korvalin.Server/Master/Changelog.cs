using System.Text.Json;

namespace Korvalin.Server.Master;

/// <summary>The release notes served as a card list, one card per release, oldest first.</summary>
public static class Changelog
{
    public static IReadOnlyList<ChangelogCard> BuiltIn { get; } =
    [
        new($"Korvalin {ServerVersion.Current}",
            "- Build drones from blocks and fly them in test flights, rooms and the Realm.\n" +
            "- Rooms and realm worlds hosted by your own master and game servers.\n" +
            "- Chat, name tags and shared asteroids online."),
    ];

    /// <summary>Reads a JSON array of cards; a missing or broken file is an error the operator must see.</summary>
    public static IReadOnlyList<ChangelogCard> Load(string path)
    {
        using var stream = File.OpenRead(path);
        var cards = JsonSerializer.Deserialize(stream, MasterJsonContext.Default.ChangelogCardArray)
            ?? throw new InvalidDataException($"The changelog {path} is not a JSON array of cards.");
        if (cards.Any(c => c.Name is null || c.Desc is null))
        {
            throw new InvalidDataException($"Every card of {path} needs a \"name\" and a \"desc\".");
        }

        return cards;
    }
}
