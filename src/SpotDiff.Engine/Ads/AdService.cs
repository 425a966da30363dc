namespace SpotDiff.Engine.Ads;

/// <summary>
/// The advertising service as the game sees it: initialised once with the publisher's application
/// identifier, one rewarded-video service for the whole run, and interstitials made per ad unit.
/// Every event of the service is raised on the main loop, at the start of a frame, never from inside
/// the call that caused it; handlers may therefore change screen elements and the store.
/// </summary>
public abstract class AdService
{
    /// <summary>Starts the service for an application; calling it again (each visit of the menu does) is harmless.</summary>
    public abstract void Initialize(string appId);

    /// <summary>The one rewarded-video service of the run, shared by every screen.</summary>
    public abstract RewardedVideo RewardedVideo { get; }

    /// <summary>A new interstitial for an ad unit; it loads nothing until asked.</summary>
    public abstract Interstitial CreateInterstitial(string adUnitId);
}

/// <summary>What the network says a watched video earned; the game decides what it pays.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>Why a load brought no advertisement.</summary>
public sealed class AdLoadFailure : EventArgs
{
    public AdLoadFailure(string message) => Message = message;

    public string Message { get; }
}

/// <summary>A request for an advertisement. The game sends the default one: no targeting, keywords or test devices.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> TestDevices { get; init; } = Array.Empty<string>();

    /// <summary>A request with nothing in it.</summary>
    public static AdRequest Default() => new();
}

/// <summary>
/// The rewarded-video service: load a video for an ad unit, ask whether one is ready, show it. A shown
/// video raises <see cref="OnAdRewarded"/> when it has been watched to its end and
/// <see cref="OnAdClosed"/> when the player closes it, with or without the reward before.
/// </summary>
public abstract class RewardedVideo
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdLoadFailure>? OnAdFailedToLoad;
    public event EventHandler<AdReward>? OnAdRewarded;
    public event EventHandler? OnAdClosed;

    public abstract void LoadAd(AdRequest request, string adUnitId);

    public abstract bool IsLoaded();

    /// <summary>Shows the loaded video; does nothing when none is loaded.</summary>
    public abstract void Show();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdLoadFailure(message));
    protected void RaiseRewarded(string type, double amount) => OnAdRewarded?.Invoke(this, new AdReward(type, amount));
    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// A full-window advertisement of one ad unit: load it, show it once, then destroy it and make a new
/// one. A destroyed interstitial raises nothing more, not even for a load already under way.
/// </summary>
public abstract class Interstitial
{
    protected Interstitial(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdLoadFailure>? OnAdFailedToLoad;
    public event EventHandler? OnAdClosed;

    public abstract void LoadAd(AdRequest request);

    public abstract bool IsLoaded();

    /// <summary>
    /// Shows the loaded advertisement, which is then no longer loaded; does nothing when none is loaded
    /// or while the network cannot show it (another advertisement is up), and it then stays loaded.
    /// </summary>
    public abstract void Show();

    /// <summary>Releases the advertisement; it can be neither shown nor loaded again.</summary>
    public abstract void Destroy();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdLoadFailure(message));
    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
