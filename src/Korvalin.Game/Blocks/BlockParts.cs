using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Small lookups the block behaviours share.</summary>
public static class BlockParts
{
    /// <summary>The stored preference that says how the flight was started, and its online value.</summary>
    public const string GameModeKey = "game.mode";

    public const string MultiplayerMode = "Multiplayer";

    /// <summary>The first sprite renderer among the block's descendants, hidden ones included, on an object named <paramref name="name"/>.</summary>
    public static SpriteRenderer? FindChildRenderer(Block block, string name)
    {
        ArgumentNullException.ThrowIfNull(block);
        foreach (var renderer in block.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (string.Equals(renderer.GameObject.Name, name, StringComparison.Ordinal)) return renderer;
        }

        return null;
    }

    /// <summary>Whether a text field has the keyboard, so keys belong to the text and not to the vehicle.</summary>
    public static bool IsTyping(Host? host) => host?.GetSystem<EventSystem>() is { IsEditingText: true };

    /// <summary>Whether <paramref name="key"/> is held for the vehicle (not while typing).</summary>
    public static bool IsKeyHeld(Host? host, Key key) => host is not null && !IsTyping(host) && host.Input.GetKey(key);

    /// <summary>Warns once that a block has no hardpoint; such a block stays inert.</summary>
    public static void WarnMissingHardpoint(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Host?.Log.Warning($"[Blocks] {block.GameObject.Name} has no hardpoint in its template; it stays inert.");
    }
}
