using Korvalin.Protocol;

namespace Korvalin.Server.Game;

/// <summary>
/// The asteroids of one world as relayed by its clients, so newcomers can be served without asking a
/// client again. An asteroid is known by its position, as the clients know it.
/// </summary>
internal sealed class AsteroidRegistry(int capacity)
{
    private readonly OrderedDictionary<(int X, int Y), AsteroidSpawn> _asteroids = [];

    public int Count => _asteroids.Count;

    /// <summary>True once a client has answered an asteroid request: from then on the registry is the world's belt.</summary>
    public bool IsSeeded { get; set; }

    public IEnumerable<AsteroidSpawn> All => _asteroids.Values;

    /// <summary>Adds or replaces an asteroid; false when the registry is full and the asteroid is new.</summary>
    public bool Upsert(AsteroidSpawn asteroid)
    {
        var key = KeyOf(asteroid.Position);
        if (!_asteroids.ContainsKey(key) && _asteroids.Count >= capacity)
        {
            return false;
        }

        _asteroids[key] = asteroid;
        return true;
    }

    /// <summary>Updates the map of a known asteroid; unknown positions are ignored.</summary>
    public void Apply(AsteroidSync sync)
    {
        var key = KeyOf(sync.Position);
        if (_asteroids.TryGetValue(key, out var known))
        {
            _asteroids[key] = known with { Map = sync.Map };
        }
    }

    private static (int X, int Y) KeyOf(System.Numerics.Vector2 position) =>
        (BitConverter.SingleToInt32Bits(position.X), BitConverter.SingleToInt32Bits(position.Y));
}
