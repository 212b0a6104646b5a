/*
 * Checks that the credits held by the game and the text on screen follow the balance kept by the
 * fake backend, through fetching, buying, resetting and failing. Tests start from Fetched, which
 * signs in with a chosen balance already stored, then run one operation and compare the game's
 * side with the backend's.
 */
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Services;

public sealed class CurrencyManagerTests
{
    /// <summary>
    /// The cut-off is exact: 999,999 is still written in digits, while 1,000,000 turns into words.
    /// </summary>
    [Theory]
    [InlineData(999_999, "999999")]
    [InlineData(1_000_000, "A lot")]
    [InlineData(0, "0")]
    public void The_display_shows_the_balance_the_backend_keeps(long balance, string shown)
    {
        using var game = Fetched(balance);

        Assert.Equal(shown, game.CreditsText!.Text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("no answer")]
    public void A_payment_the_backend_refused_or_never_answered_is_not_reported_as_taken(string failure)
    {
        using var game = Fetched(100);
        // Realm operations now throw before reaching the server and carry no status. Two rations
        // cost only 16 of the 100 credits, so price cannot be what stops this purchase.
        if (failure == "no answer") game.Backend.Failing.Add("Realm");
        game.Backend.Calls.Clear();

        // 13 rations at 8 cost 104: more than the 100 held.
        var result = game.Result(() => game.Services.Economy.Buy("Bhol Station", "Rations", null, failure == "refused" ? 13 : 2));

        Assert.False(result.Done);
        Assert.Equal(failure == "refused", result.Refused);
        Assert.Equal(100, game.Currency.Credits);
        Assert.Equal(100, game.Backend.Balances["CREDITS"]);
        Assert.Equal("100", game.CreditsText!.Text);
        Assert.Equal(0, game.Services.LoadingInstances);
    }

    [Fact]
    public void A_purchase_shows_the_balance_the_backend_answered_with()
    {
        using var game = Fetched(100);

        var result = game.Result(() => game.Services.Economy.Buy("Bhol Station", "Rations", null, 3));

        Assert.True(result.Done);
        // Three rations at 8 each cost 24, which leaves 76 of the 100.
        Assert.Equal(24, result.Cost);
        Assert.Equal(76, game.Currency.Credits);
        Assert.Equal("76", game.CreditsText!.Text);
        Assert.Equal(76, game.Backend.Balances["CREDITS"]);
    }

    [Fact]
    public void The_reset_shows_250()
    {
        // The pilot is created with 250 credits, so starting at 42 proves that the reset changed
        // the balance.
        using var game = Fetched(42);

        game.Call(() => game.Services.Reset());

        Assert.Equal("250", game.CreditsText!.Text);
        Assert.Equal(250, game.Backend.Balances["CREDITS"]);
    }

    [Theory]
    [InlineData("Balances")]
    [InlineData("NoCredits")]
    public void A_failed_fetch_keeps_the_credits_and_reports_the_economy_service_in_the_dialog(string failure)
    {
        using var game = Fetched(120);
        // Clearing only hides the credits from an otherwise successful balance list; the other
        // case makes the request itself fail.
        if (failure == "NoCredits") game.Backend.Balances.Clear();
        else game.Backend.Failing.Add(failure);

        game.Call(() => game.Currency.Initialize());

        Assert.Equal(120, game.Currency.Credits);
        Assert.True(game.Network!.IsDisconnectedDialogOpen);
        Assert.Equal("Economy service connection failed.", game.Network.DisconnectedDialogReason);
    }

    /// <summary>A realm game whose credits were fetched at <paramref name="balance"/>.</summary>
    private static ServicesGame Fetched(long balance)
    {
        // Sign-in stays held at the gate so the balance is stored before the game first fetches
        // it.
        var game = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
        game.Backend.Balances["CREDITS"] = balance;
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(3);
        Assert.Equal(balance, game.Currency.Credits);
        return game;
    }
}
