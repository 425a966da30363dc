namespace SpotDiff.Engine.Ads;

/// <summary>The two kinds of advertisement the house network shows.</summary>
public enum AdKind
{
    /// <summary>A rewarded video: pays at its end, may be closed before.</summary>
    Video,

    /// <summary>A full-window interstitial: may be closed once its countdown is over.</summary>
    Interstitial,
}

/// <summary>
/// One advertisement on screen as the game draws it. The network opens it at the start of the frame after it
/// was shown, moves it on after each frame the game is not paused, and takes it down when its owner goes.
/// </summary>
public interface IAdOverlay
{
    /// <summary>Built and not ended yet.</summary>
    bool IsOpen { get; }

    /// <summary>Builds the advertisement's elements; posted so that it opens at the start of a frame.</summary>
    void Open();

    /// <summary>Moves the advertisement on by one frame's unscaled duration.</summary>
    void Advance(float seconds);

    /// <summary>Takes the advertisement off the screen, ending its <see cref="AdShowing"/>.</summary>
    void Dismiss(bool raiseClosed);
}

/// <summary>
/// What the network hands the game's drawing of one advertisement: its kind and the network's timing, and
/// the calls that pay the reward and end it. Both post to the main loop, so they may be called from a tap.
/// </summary>
public sealed class AdShowing
{
    private readonly Action? _rewarded;
    private readonly Action _closed;
    private readonly Action _ended;
    private bool _over;

    internal AdShowing(HouseAds network, object owner, AdKind kind, Action? rewarded, Action closed, Action ended)
    {
        Network = network;
        Owner = owner;
        Kind = kind;
        _rewarded = rewarded;
        _closed = closed;
        _ended = ended;
    }

    public HouseAds Network { get; }

    /// <summary>The advertisement object that showed this.</summary>
    public object Owner { get; }

    public AdKind Kind { get; }

    /// <summary>A video whose reward the game pays; false for an interstitial.</summary>
    public bool Pays => _rewarded != null;

    /// <summary>The video was watched to its end: its reward is raised at the start of the next frame.</summary>
    public void Reward()
    {
        if (_rewarded != null) Network.Loop.Post(_rewarded);
    }

    /// <summary>The advertisement is off the screen and another may be shown; its closed event follows when asked.</summary>
    public void End(bool raiseClosed)
    {
        if (_over) return;
        _over = true;
        _ended();
        if (raiseClosed) Network.Loop.Post(_closed);
    }
}
