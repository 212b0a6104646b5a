namespace Korvalin.Game.Network;

/// <summary>
/// Limits replayed shots to a weapon's fire rate: a small bucket that refills a little faster than the rate,
/// so shots bunched up by the network still play while a flood does not.
/// </summary>
internal sealed class ShotBudget
{
    public const float RateSlack = 1.25f;
    public const float Burst = 2;

    private float _tokens = Burst;
    private float _lastTime;

    public ShotBudget(float now) => _lastTime = now;

    public bool TryTake(float fireRate, float now)
    {
        if (!(fireRate > 0) || !float.IsFinite(fireRate)) return false;
        _tokens = Math.Min(Burst, _tokens + (Math.Max(0, now - _lastTime) * fireRate * RateSlack));
        _lastTime = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
