using System.Text.Json;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>Reads a card-list reply: a JSON array of cards of which only "name" and "desc" are used.</summary>
public static class ChangelogParser
{
    /// <summary>Largest reply read; a release list is a few kilobytes.</summary>
    public const int MaxReplyBytes = 1 << 20;

    public const string Hyphen = "- ";
    public const string Bullet = "• ";

    /// <summary>
    /// Turns every "- " into a bullet, then parses. False with the reason when the reply is not an array of card
    /// objects or a card's name or description is not a text; a card without one of them gets an empty text.
    /// </summary>
    public static bool TryParse(string? body, out List<Changelog> changelogs, out string error)
    {
        changelogs = [];
        error = "";
        if (string.IsNullOrWhiteSpace(body))
        {
            error = "the reply is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(body.Replace(Hyphen, Bullet, StringComparison.Ordinal));
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = $"the reply is a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an array of cards";
                return false;
            }

            var index = 0;
            foreach (var card in document.RootElement.EnumerateArray())
            {
                if (card.ValueKind != JsonValueKind.Object || !TryText(card, "name", out var name) || !TryText(card, "desc", out var desc))
                {
                    error = $"card {index} is not an object with a text \"name\" and \"desc\"";
                    changelogs = [];
                    return false;
                }

                changelogs.Add(new Changelog(name, desc));
                index++;
            }

            return true;
        }
        catch (JsonException e)
        {
            error = "the reply is not JSON: " + e.Message;
            return false;
        }
    }

    private static bool TryText(JsonElement card, string member, out string text)
    {
        text = "";
        if (!card.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String) return false;
        text = value.GetString() ?? "";
        return true;
    }
}
