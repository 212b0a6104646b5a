namespace Korvalin.Server.Game;

public enum WorldKind
{
    /// <summary>A room created through the master, with an owner who may close it.</summary>
    Room,

    /// <summary>A persistent realm world; nobody owns it.</summary>
    Realm,
}
