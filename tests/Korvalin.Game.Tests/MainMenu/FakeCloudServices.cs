using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>A cloud client that signs in when told and whose reset the test completes or fails.</summary>
internal sealed class FakeCloudServices : ICloudServices
{
    public string? PlayerId { get; private set; }

    public int Resets { get; private set; }

    public TaskCompletionSource ResetReply { get; } = new();

    public event Action<string>? SignedIn;

    public void SignIn(string playerId)
    {
        PlayerId = playerId;
        SignedIn?.Invoke(playerId);
    }

    public Task Reset()
    {
        Resets++;
        return ResetReply.Task;
    }
}
