using SpotDiff.Engine.Components;
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.LevelPlay;

public sealed partial class Juego
{
    /// <summary>The rewarded-video ad unit, a configuration value of content/settings.json.</summary>
    private string Rewarded_AD = "";

    /// <summary>Coins paid for a video watched from the level.</summary>
    [LayoutOptional] public int Recompensa = 5;

    /// <summary>This component showed the video whose reward is not paid yet; it is what makes a video pay once, and only here.</summary>
    public bool FixRecompensa;

    private RewardedVideo? rewardBasedVideo;
    private bool _videoHandlersAttached;

    /// <summary>The no-coins panel's video button, shown only while a video is ready.</summary>
    public SceneObject? BotonVideo;

    /// <summary>In the video button's place while no video is ready: a greyed "no video right now" that takes no tap.</summary>
    public SceneObject? SinVideo;

    protected override void Update()
    {
        // The level learns of a video only by asking; it asks while the no-coins panel is up, so the panel
        // never offers a button that would do nothing.
        if (SinMonedas is { Shown: true }) ShowVideoOffer();
    }

    private void ShowVideoOffer()
    {
        bool ready = rewardBasedVideo != null && rewardBasedVideo.IsLoaded();
        if (BotonVideo != null) BotonVideo.Shown = ready;
        if (SinVideo != null) SinVideo.Shown = !ready;
    }

    /// <summary>The level's video button: shows a rewarded video when one is loaded; otherwise nothing happens.</summary>
    public void VideoPublicidad() => ShowVideo();

    partial void ShowVideo();

    partial void ShowVideo()
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        rewardBasedVideo.Show();
        FixRecompensa = true;
    }

    /// <summary>
    /// Start-up's part: the handlers go onto the run's one video service before the first request and
    /// come off when the screen unloads, so that a video closed after the level was left never touches
    /// this screen's elements.
    /// </summary>
    partial void StartVideo()
    {
        FixRecompensa = false;
        Rewarded_AD = Service<GameSettings>()?.RewardedAdUnit ?? Rewarded_AD;
        rewardBasedVideo = Service<AdService>()?.RewardedVideo;
        if (rewardBasedVideo != null && !_videoHandlersAttached)
        {
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            _videoHandlersAttached = true;
        }
        RequestRewardBasedVideo();
    }

    protected override void OnDestroy()
    {
        World.Input.Tapped -= TappedWhileNoCoins;
        if (rewardBasedVideo == null || !_videoHandlersAttached) return;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        _videoHandlersAttached = false;
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(AdRequest.Default(), Rewarded_AD);

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward reward)
    {
        // The network's type and amount are not used: a video from the level pays Recompensa.
        if (!FixRecompensa) return;
        int coins = Store.AddInt(PreferenceKeys.Monedas, Recompensa);
        ShowCoins(coins);
        audioSource?.PlayOneShot(SonidoMonedas);
        CloseNoCoinsPanel();
        FixRecompensa = false;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        CloseNoCoinsPanel();
        RequestRewardBasedVideo();
    }

    private void CloseNoCoinsPanel()
    {
        _noCoinsTimer?.Stop();
        _noCoinsTimer = null;
        _noCoinsOpenedByTap = false;
        SinMonedas?.Hide();
        ZoomIn?.Show();
        ZoomOut?.Show();
    }
}
