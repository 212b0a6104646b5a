using System.Globalization;
using Korvalin.Engine.Core;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Services;

/// <summary>The player's credits: a local whole number backed by the backend's "CREDITS" balance, shown on every credits display.</summary>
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

    public async Task AddCredits(int credits)
    {
        Credits = (int)Math.Clamp((long)Credits + credits, 0, MaxCredits);
        await PushCredits();
        RefreshCredits();
    }

    /// <summary>Takes the credits when there are enough; otherwise changes and sends nothing and gives false.</summary>
    public async Task<bool> TryRemoveCredits(int credits)
    {
        var left = (long)Credits - credits;
        if (left < 0) return false;
        Credits = (int)Math.Min(left, MaxCredits);
        await PushCredits();
        RefreshCredits();
        return true;
    }

    public async Task ResetCredits()
    {
        Credits = ResetAmount;
        await PushCredits();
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
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
        }
    }

    private async Task PushCredits()
    {
        var host = Host!;
        var services = host.Get<ServicesManager>()!;
        services.OpenLoading();
        try
        {
            await services.Backend.SetBalanceAsync(CurrencyId, Credits);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
        }
        finally
        {
            services.CloseLoading();
        }
    }
}
