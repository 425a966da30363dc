using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Ads;

/// <summary>
/// The main menu's advertising: an interstitial whenever a saved interstitial counter reaches 2, the
/// video offer while a rewarded video is ready, and the payment for a video this component showed,
/// with a reward text that rises and fades for 2 seconds. The handlers are tied to the run's one
/// rewarded-video service from start-up until the screen unloads, so a handler of an old menu never
/// touches its gone elements, and each event reaches each handler once.
/// </summary>
public sealed class Publicidad : Component
{
    /// <summary>How long the reward text shows, in seconds of game time.</summary>
    public const float RewardDisplaySeconds = 2;

    // Configuration values, read from content/settings.json at creation.
    public string App_ID = "";
    public string Interstitial_AD = "";
    public string Rewarded_AD = "";

    /// <summary>The video offer panel; its button is bound to <see cref="ShowVideoRewardAd"/>.</summary>
    public SceneObject? CuadroPublicidad;

    /// <summary>The reward text that rises and fades.</summary>
    public SceneObject? RecompensaUp;

    /// <summary>Coins paid per video watched from the menu.</summary>
    [LayoutOptional] public int Recompensa = 5;

    public float ValorX1, ValorY1, ValorZ1;
    public float ValorYInicial;

    /// <summary>Rising speed of the reward text, canvas units per second.</summary>
    [LayoutOptional] public float Incrementar = 30;

    public bool EstadoRecompensa;

    /// <summary>This component showed the video whose reward is not paid yet.</summary>
    public bool FixRecompensa;

    private Interstitial? interstitial;
    private RewardedVideo? rewardBasedVideo;
    public SoundClip? SonidoMonedas;
    private AudioSource? audioSource;

    private AdService? _ads;
    private bool _videoHandlersAttached;

    // The reward text of a video that paid while it was still on screen, to be shown again as it closes.
    private bool _rewardBehindVideo;
    private TimedSequence? _rewardDisplay;

    protected override void Awake()
    {
        var settings = Service<GameSettings>();
        if (settings == null) return;
        App_ID = settings.AdAppId ?? App_ID;
        Interstitial_AD = settings.InterstitialAdUnit ?? Interstitial_AD;
        Rewarded_AD = settings.RewardedAdUnit ?? Rewarded_AD;
    }

    protected override void Start()
    {
        audioSource = GetAudioSource();
        EstadoRecompensa = false;
        _ads = Service<AdService>();
        _ads?.Initialize(App_ID);
        rewardBasedVideo = _ads?.RewardedVideo;
        AttachVideoHandlers();
        RequestRewardBasedVideo();
        RequestInterstitial();
        ValorYInicial = RecompensaUp?.Position.Y ?? 0;
        FixRecompensa = false;
    }

    protected override void Update()
    {
        int perdida = Store.GetInt(PreferenceKeys.ActInterPerdida, 0);
        int ganar = Store.GetInt(PreferenceKeys.ActInterGanar, 0);
        if (EstadoRecompensa) ActivarRecompensa();
        // A counter that has reached 2 is spent only by an interstitial that really opens. The menu's
        // interstitial is asked for as the screen starts and takes the network's load time, so the counter
        // waits, frame after frame, until it has loaded; a failed load leaves it for the next visit. One
        // advertisement spends every counter that is due at that moment: two in a row would be one too many.
        // One modal at a time: a panel that is up (the rating prompt, the calendar…) is closed first.
        if ((ganar >= 2 || perdida >= 2) && !World.Input.ModalShown() && ShowInterstitial())
        {
            if (ganar >= 2) Store.SetInt(PreferenceKeys.ActInterGanar, 0);
            if (perdida >= 2) Store.SetInt(PreferenceKeys.ActInterPerdida, 0);
        }
    }

    protected override void OnDestroy()
    {
        DetachVideoHandlers();
        if (interstitial != null)
        {
            interstitial.OnAdClosed -= HandleOnAdClosed;
            // An interstitial of a menu that is gone would never be shown: release it with the screen.
            interstitial.Destroy();
            interstitial = null;
        }
    }

    /// <summary>The offer panel's button: shows the rewarded video when one is ready.</summary>
    public void ShowVideoRewardAd()
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        rewardBasedVideo.Show();
        FixRecompensa = true;
    }

    /// <summary>Shows the interstitial when it has loaded; true when it opened (a shown interstitial is used up).</summary>
    public bool ShowInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded()) return false;
        interstitial.Show();
        // The network refuses while another advertisement (a video) is up; the interstitial then stays loaded.
        return !interstitial.IsLoaded();
    }

    /// <summary>One frame of the reward display: the text rises and fades.</summary>
    public void ActivarRecompensa()
    {
        if (RecompensaUp == null) return;
        var p = RecompensaUp.Position;
        (ValorX1, ValorY1, ValorZ1) = (p.X, p.Y, p.Z);
        ValorY1 += Incrementar * Time.DeltaTime;
        // Restarted every frame from wherever the opacity stands, so the text keeps fading as it rises.
        RecompensaUp.FadeOpacity(0, 1);
        RecompensaUp.Position = new(ValorX1, ValorY1, ValorZ1);
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(AdRequest.Default(), Rewarded_AD);

    public void RequestInterstitial()
    {
        if (_ads == null) return;
        interstitial = _ads.CreateInterstitial(Interstitial_AD);
        interstitial.LoadAd(AdRequest.Default());
        interstitial.OnAdClosed += HandleOnAdClosed;
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => CuadroPublicidad?.Show();

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        // The network's type and amount are not used: a video from the menu pays Recompensa.
        if (!FixRecompensa) return;
        Store.AddInt(PreferenceKeys.Monedas, Recompensa);
        audioSource?.PlayOneShot(SonidoMonedas);
        StartRewardDisplay();
        CuadroPublicidad?.Hide();
        FixRecompensa = false;
        _rewardBehindVideo = true;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        CuadroPublicidad?.Hide();
        RequestRewardBasedVideo();
        // The reward is paid at the video's end, under its overlay, where the rising text is hidden: it
        // starts again from its starting height once the player is back on the menu and can see it.
        if (!_rewardBehindVideo) return;
        _rewardBehindVideo = false;
        if (RecompensaUp != null) RecompensaUp.Position = RecompensaUp.Position with { Y = ValorYInicial };
        StartRewardDisplay();
    }

    private void StartRewardDisplay()
    {
        if (RecompensaUp != null)
        {
            // A second reward on the same visit starts opaque again, where the first one faded out.
            RecompensaUp.SetOpacityNow(1);
            RecompensaUp.Show();
        }
        _rewardDisplay?.Stop();
        _rewardDisplay = StartSequence(ApagarRecompensa());
        EstadoRecompensa = true;
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (interstitial != null)
        {
            interstitial.OnAdClosed -= HandleOnAdClosed;
            interstitial.Destroy();
        }
        RequestInterstitial();
    }

    /// <summary>Ends the reward display after 2 seconds and asks for the next video.</summary>
    public IEnumerable<Wait> ApagarRecompensa()
    {
        yield return Wait.Seconds(RewardDisplaySeconds);
        EstadoRecompensa = false;
        if (RecompensaUp != null)
        {
            RecompensaUp.Hide();
            var p = RecompensaUp.Position;
            RecompensaUp.Position = new(p.X, ValorYInicial, p.Z);
        }
        RequestRewardBasedVideo();
    }

    private void AttachVideoHandlers()
    {
        if (rewardBasedVideo == null || _videoHandlersAttached) return;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        _videoHandlersAttached = true;
    }

    private void DetachVideoHandlers()
    {
        if (rewardBasedVideo == null || !_videoHandlersAttached) return;
        rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        _videoHandlersAttached = false;
    }
}
