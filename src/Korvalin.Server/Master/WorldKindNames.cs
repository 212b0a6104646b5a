using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>World kinds as they are written between master and game-server processes.</summary>
internal static class WorldKindNames
{
    public const string Room = "room";
    public const string Realm = "realm";

    public static string Of(WorldKind kind) => kind == WorldKind.Room ? Room : Realm;

    public static WorldKind? Parse(string? text) => text switch
    {
        Room => WorldKind.Room,
        Realm => WorldKind.Realm,
        _ => null,
    };
}
