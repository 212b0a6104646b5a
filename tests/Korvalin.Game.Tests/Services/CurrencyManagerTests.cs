using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Services;

public sealed class CurrencyManagerTests
{
    [Theory]
    [InlineData(999_995, 10, 1_000_000, "A lot")]
    [InlineData(200, -500, 0, "0")]
    [InlineData(999_998, 1, 999_999, "999999")]
    [InlineData(5, int.MaxValue, 1_000_000, "A lot")]
    public void Adding_credits_clamps_them_sends_the_new_value_and_redraws_the_display(long start, int added, int expected, string shown)
    {
        using var game = Fetched(start);

        game.Call(() => game.Currency.AddCredits(added));

        Assert.Equal(expected, game.Currency.Credits);
        Assert.Equal(expected, game.Backend.Balances["CREDITS"]);
        Assert.Equal(shown, game.CreditsText!.Text);
    }

    [Theory]
    [InlineData(300, 300, true, 0)]
    [InlineData(299, 300, false, 299)]
    public async Task Removing_credits_succeeds_only_when_there_are_enough_and_a_refusal_sends_nothing(long start, int removed, bool taken, int expected)
    {
        using var game = Fetched(start);
        game.Backend.Calls.Clear();

        var result = game.Call(() => game.Currency.TryRemoveCredits(removed));

        Assert.Equal(taken, await result);
        Assert.Equal(expected, game.Currency.Credits);
        Assert.Equal(taken ? ["SetBalance CREDITS=" + expected] : [], game.Backend.Calls);
    }

    [Fact]
    public void Resetting_credits_shows_250()
    {
        using var game = Fetched(42);

        game.Call(() => game.Currency.ResetCredits());

        Assert.Equal("250", game.CreditsText!.Text);
        Assert.Equal(250, game.Backend.Balances["CREDITS"]);
    }

    [Theory]
    [InlineData("Balances")]
    [InlineData("NoCredits")]
    public void A_failed_fetch_keeps_the_credits_and_reports_the_economy_service_in_the_dialog(string failure)
    {
        using var game = Fetched(120);
        if (failure == "NoCredits") game.Backend.Balances.Clear();
        else game.Backend.Failing.Add(failure);

        game.Call(() => game.Currency.Initialize());

        Assert.Equal(120, game.Currency.Credits);
        Assert.True(game.Network!.IsDisconnectedDialogOpen);
        Assert.Equal("Economy service connection failed.", game.Network.DisconnectedDialogReason);
    }

    [Fact]
    public void A_failed_push_keeps_the_local_change_reports_it_and_releases_the_overlay()
    {
        using var game = Fetched(100);
        game.Backend.Failing.Add("SetBalance");

        game.Call(() => game.Currency.AddCredits(50));

        Assert.Equal(150, game.Currency.Credits);
        Assert.Equal(100, game.Backend.Balances["CREDITS"]);
        Assert.Equal("Economy service connection failed.", game.Network!.DisconnectedDialogReason);
        Assert.Equal(0, game.Services.LoadingInstances);
        Assert.False(game.LoadingOverlay!.IsOpen);
    }

    /// <summary>A realm game whose credits were fetched at <paramref name="balance"/>.</summary>
    private static ServicesGame Fetched(long balance)
    {
        var game = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
        game.Backend.Balances["CREDITS"] = balance;
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(3);
        Assert.Equal(balance, game.Currency.Credits);
        return game;
    }
}
