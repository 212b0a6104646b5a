using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Services;

/// <summary>
/// The player's credits as the backend last said: its "CREDITS" balance, shown on every credits display. Only the
/// backend changes it (trades and the reset are its operations); this controller reads and shows it.
/// </summary>
public sealed class CurrencyManager : Behaviour
{
    public const string CurrencyId = "CREDITS";
    public const int MaxCredits = 1_000_000;
    public const int ResetAmount = 250;
    public const string CreditsTextName = "Credits Text";
    public const string ALotText = "A lot";
    public const string FailedText = "Economy service connection failed.";

    public static CurrencyManager? Instance => Host.CurrentOrNull?.Get<CurrencyManager>();

    /// <summary>The credits as last read or set; 0 until the first fetch completes.</summary>
    public int Credits { get; private set; }

    /// <summary>What a credits display shows for an amount: its digits below 1,000,000, "A lot" from there.</summary>
    public static string DisplayText(int credits) => credits < MaxCredits ? credits.ToString(CultureInfo.InvariantCulture) : ALotText;

    public Task Initialize() => FetchCredits();

    public int GetCredits() => Credits;

    /// <summary>Shows the balance the backend decided (after a trade or a reset); credits are never set here otherwise.</summary>
    public void ShowCredits(int credits)
    {
        Credits = Math.Clamp(credits, 0, MaxCredits);
        RefreshCredits();
    }

    /// <summary>Every text of the scene named "Credits Text" shows the credits.</summary>
    public void RefreshCredits()
    {
        var text = DisplayText(Credits);
        foreach (var label in Host!.Scenes.FindObjectsOfType<Label>(true))
        {
            if (label.GameObject.Name == CreditsTextName) label.Text = text;
        }
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private async Task FetchCredits()
    {
        var host = Host!;
        try
        {
            var balances = await host.Get<ServicesManager>()!.Backend.GetBalancesAsync();
            var credits = balances.Where(b => b.CurrencyId == CurrencyId).Select(b => (long?)b.Amount).FirstOrDefault();
            if (credits is not { } amount)
            {
                ServicesManager.ReportFailure(host, FailedText, null);
                return;
            }

            Credits = (int)Math.Clamp(amount, 0, MaxCredits);
            RefreshCredits();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
        }
    }
}
