namespace SpotDiff.Engine.Ads;

/// <summary>
/// The game's own advertising network for the desktop, where no mobile network exists. It behaves
/// like one: a load takes <see cref="AdSettings.LoadSeconds"/> and brings an advertisement only for a
/// share of the loads (<see cref="AdSettings.FillRate"/>, decided by a seeded random); a shown
/// advertisement opens at the start of the next frame, drawn by <see cref="Overlays"/>, one at a time; a
/// video pays at its end and can be closed before. Time is the game's frames (their unscaled durations,
/// counted after each frame), never the wall clock, and every event is posted to the frame loop so that
/// handlers run on the main loop at the start of the next frame.
/// </summary>
public sealed class HouseAds : AdService
{
    // Summed frame durations drift by a few ulps; a load this close to its end is over.
    private const double Slack = 1e-6;

    private readonly FrameLoop _loop;
    private readonly Random _fill;
    private readonly List<PendingLoad> _loads = new();
    private readonly HouseRewardedVideo _video;
    private IAdOverlay? _showing;
    private object? _showingOwner;

    public HouseAds(FrameLoop loop, AdSettings? settings = null)
    {
        _loop = loop;
        Settings = settings ?? new AdSettings();
        _fill = new Random(Settings.Seed);
        _video = new HouseRewardedVideo(this);
        loop.FrameEnded += OnFrameEnded;
    }

    public AdSettings Settings { get; }

    /// <summary>Draws each advertisement shown (the game's); without it a loaded advertisement cannot be shown.</summary>
    public Func<AdShowing, IAdOverlay>? Overlays { get; set; }

    /// <summary>The application identifier given to <see cref="Initialize"/>; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>An advertisement is on screen, or opening at the start of the next frame.</summary>
    public bool IsShowing => _showing != null;

    /// <summary>Loads not finished yet.</summary>
    public int LoadsUnderWay => _loads.Count;

    public override void Initialize(string appId) => AppId = appId;

    public override RewardedVideo RewardedVideo => _video;

    public override Interstitial CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    /// <summary>The frame loop the network posts its events to.</summary>
    public FrameLoop Loop => _loop;
    internal World World => _loop.World;

    private sealed class PendingLoad
    {
        public required object Owner;
        public required string AdUnitId;
        public required Action<bool, string> Done;
        public long RequestedInFrame;
        public double Elapsed;
    }

    /// <summary>Starts a load for an advertisement object; <paramref name="done"/> runs on the main loop with the outcome.</summary>
    internal void StartLoad(object owner, string adUnitId, Action<bool, string> done) =>
        _loads.Add(new PendingLoad { Owner = owner, AdUnitId = adUnitId, Done = done, RequestedInFrame = World.Time.Frame });

    internal bool IsLoading(object owner) => _loads.Exists(l => ReferenceEquals(l.Owner, owner));

    internal void CancelLoads(object owner) => _loads.RemoveAll(l => ReferenceEquals(l.Owner, owner));

    /// <summary>Opens an advertisement at the start of the next frame; false while another one is up, or with nothing to draw it.</summary>
    internal bool TryOpen(object owner, AdKind kind, Action? rewarded, Action closed)
    {
        if (_showing != null || Overlays == null) return false;
        IAdOverlay? overlay = null;
        overlay = Overlays(new AdShowing(this, owner, kind, rewarded, closed, () =>
        {
            if (ReferenceEquals(_showing, overlay)) (_showing, _showingOwner) = (null, null);
        }));
        (_showing, _showingOwner) = (overlay, owner);
        _loop.Post(overlay.Open);
        return true;
    }

    /// <summary>Takes an advertisement of <paramref name="owner"/> off the screen without raising anything.</summary>
    internal void DismissOwnedBy(object owner)
    {
        if (_showing != null && ReferenceEquals(_showingOwner, owner)) _showing.Dismiss(raiseClosed: false);
    }

    private void OnFrameEnded()
    {
        var time = World.Time;
        for (int i = 0; i < _loads.Count;)
        {
            var l = _loads[i];
            // A load counts the frames after the one it was asked in, as a timed wait does.
            if (l.RequestedInFrame != time.Frame) l.Elapsed += time.UnscaledDeltaTime;
            if (l.Elapsed < Settings.LoadSeconds - Slack)
            {
                i++;
                continue;
            }
            _loads.RemoveAt(i);
            var (filled, why) = Decide(l.AdUnitId);
            _loop.Post(() => l.Done(filled, why));
        }
        // A video stands still while the game is in the background: nobody is watching it.
        if (_showing is { IsOpen: true } s && !_loop.Paused) s.Advance(time.UnscaledDeltaTime);
    }

    private (bool Filled, string Why) Decide(string adUnitId)
    {
        if (AppId == null) return (false, "the advertising service has not been initialised");
        if (string.IsNullOrWhiteSpace(adUnitId)) return (false, "no ad unit identifier was given");
        // One draw per finished load, whatever the rate, so a seed gives the same run every time.
        bool filled = _fill.NextDouble() < Settings.FillRate;
        return filled ? (true, "") : (false, "no advertisement to show (no fill)");
    }
}

/// <summary>The house network's one rewarded-video service.</summary>
internal sealed class HouseRewardedVideo : RewardedVideo
{
    private readonly HouseAds _ads;
    private bool _loaded;

    public HouseRewardedVideo(HouseAds ads) => _ads = ads;

    public override void LoadAd(AdRequest request, string adUnitId)
    {
        if (_loaded)
        {
            // A video already waiting is kept and reported again, so that a screen asking anew learns of it.
            _ads.Loop.Post(() => { if (_loaded) RaiseLoaded(); });
            return;
        }
        if (_ads.IsLoading(this)) return;
        _ads.StartLoad(this, adUnitId, (filled, why) =>
        {
            if (!filled)
            {
                RaiseFailedToLoad(why);
                return;
            }
            _loaded = true;
            RaiseLoaded();
        });
    }

    public override bool IsLoaded() => _loaded;

    public override void Show()
    {
        if (!_loaded) return;
        if (_ads.TryOpen(this, AdKind.Video, () => RaiseRewarded(_ads.Settings.RewardType, _ads.Settings.RewardAmount), RaiseClosed))
            _loaded = false;
    }
}

/// <summary>One interstitial of the house network: loaded once, shown once.</summary>
internal sealed class HouseInterstitial : Interstitial
{
    private readonly HouseAds _ads;
    private bool _loaded, _used, _destroyed;

    public HouseInterstitial(HouseAds ads, string adUnitId) : base(adUnitId) => _ads = ads;

    public override void LoadAd(AdRequest request)
    {
        if (_destroyed || _used || _loaded || _ads.IsLoading(this)) return;
        _ads.StartLoad(this, AdUnitId, (filled, why) =>
        {
            if (_destroyed) return;
            if (!filled)
            {
                RaiseFailedToLoad(why);
                return;
            }
            _loaded = true;
            RaiseLoaded();
        });
    }

    public override bool IsLoaded() => _loaded && !_destroyed;

    public override void Show()
    {
        if (!IsLoaded()) return;
        if (!_ads.TryOpen(this, AdKind.Interstitial, null, () => { if (!_destroyed) RaiseClosed(); })) return;
        _loaded = false;
        _used = true;
    }

    public override void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _loaded = false;
        _ads.CancelLoads(this);
        _ads.DismissOwnedBy(this);
    }
}
