using Korvalin.Game.Realm.Scriptables;

namespace Korvalin.Game.Realm;

/// <summary>A behaviour on a realm world object (a planet, a station) that sets itself up from the current planet.</summary>
public interface IRealmWorldObject
{
    void Initialize(Planet planet);
}
