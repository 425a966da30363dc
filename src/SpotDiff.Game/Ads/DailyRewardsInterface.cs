using System.Globalization;
using System.Numerics;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Ads;

/// <summary>
/// The daily calendar's panel on the main menu: a tile per prize in a grid inside a scroll view, the
/// countdown to the next prize, the claim and close buttons and the received panel. A claim pays the
/// prize's coins, plays a sound chosen by the amount and adds 2 to "ActInterPerdida", so the menu shows
/// an interstitial on its next frame step. It sits on the same object as <see cref="DailyRewards"/>,
/// which must stay shown (its <see cref="canvas"/>, a child, is what opens and closes). The layout binds
/// the buttons to the operations below; they act once the panel's start-up has attached them.
/// </summary>
public sealed class DailyRewardsInterface : Component
{
    public const string CountdownText = "Vuelve en: {0} para tu próxima recompensa";
    public const string AvailableText = "Recompensa disponible!";
    public const string ReceivedText = "Has recibido {0} {1}!";
    public const string ReceivedUnitText = "Has recibido {0}!";

    public SoundClip? SonidoMonedas, Monedas10, Monedas15, Monedas25;
    private AudioSource? audioSource;

    /// <summary>The panel's root, shown and hidden as a whole.</summary>
    public SceneObject? canvas;

    /// <summary>The tile template, copied once per day.</summary>
    public SceneObject? dailyRewardPrefab;

    [LayoutOptional] public bool isDebug;
    public SceneObject? panelDebug, buttonAdvanceDay, buttonAdvanceHour, buttonReset, buttonReloadScene;

    public SceneObject? panelReward;
    public TextLabel? textReward;
    public PictureElement? imageReward;
    public SceneObject? buttonCloseReward;

    public SceneObject? buttonClaim, buttonClose, buttonCloseWindow;
    public TextLabel? textTimeDue;

    /// <summary>The grid that lays out the tiles.</summary>
    public SceneObject? dailyRewardsGroup;

    public ScrollPanel? scrollRect;

    public bool readyToClaim;
    public List<DailyRewardUI> dailyRewardsUI = new();
    internal DailyRewards? dailyRewards;

    private bool _buttonsAttached;
    private (int H, int M, int S)? _countdownShown;

    protected override void Awake()
    {
        canvas?.Hide();
        dailyRewards = Object.GetComponent<DailyRewards>();
    }

    protected override void OnEnable()
    {
        if (dailyRewards == null) return;
        dailyRewards.onClaimPrize += OnClaimPrize;
        dailyRewards.onInitialize += OnInitialize;
    }

    protected override void OnDisable()
    {
        if (dailyRewards == null) return;
        dailyRewards.onClaimPrize -= OnClaimPrize;
        dailyRewards.onInitialize -= OnInitialize;
    }

    protected override void Start()
    {
        audioSource = GetAudioSource();
        InitializeDailyRewardsUI();
        if (panelDebug != null) panelDebug.Shown = isDebug;
        buttonClose?.Hide();
        _buttonsAttached = true;
        UpdateUI();
    }

    protected override void Update()
    {
        if (dailyRewards == null) return;
        dailyRewards.TickTime();
        CheckTimeDifference();
    }

    // ---- the buttons ----

    public void Claim()
    {
        if (!_buttonsAttached || dailyRewards == null) return;
        dailyRewards.ClaimPrize();
        readyToClaim = false;
        UpdateUI();
    }

    public void CloseReward()
    {
        if (!_buttonsAttached || dailyRewards == null) return;
        panelReward?.Hide();
        if (canvas != null) canvas.Shown = dailyRewards.keepOpen;
    }

    public void Close()
    {
        if (_buttonsAttached) canvas?.Hide();
    }

    public void CloseWindow()
    {
        if (_buttonsAttached) canvas?.Hide();
    }

    public void AdvanceDay()
    {
        if (!_buttonsAttached || buttonAdvanceDay == null || dailyRewards == null) return;
        dailyRewards.debugTime += TimeSpan.FromDays(1);
        UpdateUI();
    }

    public void AdvanceHour()
    {
        if (!_buttonsAttached || buttonAdvanceHour == null || dailyRewards == null) return;
        dailyRewards.debugTime += TimeSpan.FromHours(1);
        UpdateUI();
    }

    public void ResetCalendar()
    {
        if (!_buttonsAttached || buttonReset == null || dailyRewards == null) return;
        dailyRewards.Reset();
        dailyRewards.debugTime = TimeSpan.Zero;
        dailyRewards.lastRewardTime = DateTimeOffset.MinValue;
        readyToClaim = false;
    }

    public void ReloadScene()
    {
        if (!_buttonsAttached || buttonReloadScene == null || World.CurrentScreen == null) return;
        LoadScreen(World.CurrentScreen.Name);
    }

    // ---- the calendar's events ----

    /// <summary>The payment of a claimed day.</summary>
    public void OnClaimPrize(int day)
    {
        if (dailyRewards == null) return;
        panelReward?.Show();
        var r = dailyRewards.GetReward(day);
        if (imageReward != null) imageReward.Picture = r.sprite;
        if (textReward != null)
        {
            var unit = I18n.Translations.Text(World, r.unit, r.reward);
            if (r.reward >= 1) I18n.Translations.Set(textReward, ReceivedText, r.reward, unit);
            else I18n.Translations.Set(textReward, ReceivedUnitText, unit);
        }
        Store.AddInt(PreferenceKeys.Monedas, r.reward);
        Store.AddInt(PreferenceKeys.ActInterPerdida, 2);
        var sound = r.reward switch
        {
            5 => SonidoMonedas,
            10 => Monedas10,
            15 or 20 => Monedas15,
            25 or 30 or 35 => Monedas25,
            _ => null,
        };
        (audioSource ?? GetAudioSource()).PlayOneShot(sound);
    }

    public void OnInitialize(bool failed, string message)
    {
        if (failed || dailyRewards == null) return;
        bool keepOpen = dailyRewards.keepOpen;
        int available = dailyRewards.availableReward;
        UpdateUI();
        if (canvas != null) canvas.Shown = keepOpen || available > 0;
        SnapToReward();
        CheckTimeDifference();
    }

    // ---- the panel ----

    /// <summary>The countdown, every frame after the state's clock has moved on.</summary>
    public void CheckTimeDifference()
    {
        if (readyToClaim || dailyRewards == null) return;
        var t = dailyRewards.GetTimeDifference();
        if (t > TimeSpan.Zero)
        {
            // The text changes once a second; working it out anew every frame would only make garbage.
            var shown = (t.Hours, t.Minutes, t.Seconds);
            if (_countdownShown != shown && textTimeDue != null)
                I18n.Translations.Set(textTimeDue, CountdownText, dailyRewards.GetFormattedTime(t));
            _countdownShown = shown;
            return;
        }
        readyToClaim = true;
        UpdateUI();
        SnapToReward();
    }

    /// <summary>One tile per prize, copied from the template into the grid, in day order.</summary>
    public void InitializeDailyRewardsUI()
    {
        if (dailyRewards == null || dailyRewardPrefab == null || dailyRewardsGroup == null) return;
        for (int day = 1; day <= dailyRewards.rewards.Count; day++)
        {
            var copy = ElementCopy.Copy(dailyRewardPrefab, dailyRewardsGroup);
            var tile = copy.GetComponent<DailyRewardUI>();
            if (tile == null) continue;
            copy.Show();
            copy.Scale = new Vector3(1, 1, 0);
            tile.day = day;
            tile.reward = dailyRewards.GetReward(day);
            tile.Initialize();
            dailyRewardsUI.Add(tile);
        }
    }

    /// <summary>Works the state out again and shows it: tile states, which button, the availability text.</summary>
    public void UpdateUI()
    {
        if (dailyRewards == null) return;
        dailyRewards.CheckRewards();
        int a = dailyRewards.availableReward, l = dailyRewards.lastReward;
        bool available = false;
        foreach (var tile in dailyRewardsUI)
        {
            if (tile.day == a)
            {
                tile.state = DailyRewardState.UNCLAIMED_AVAILABLE;
                available = true;
            }
            else if (tile.day <= l) tile.state = DailyRewardState.CLAIMED;
            else tile.state = DailyRewardState.UNCLAIMED_UNAVAILABLE;
            tile.Refresh();
        }
        if (buttonClaim != null) buttonClaim.Shown = available;
        if (buttonClose != null) buttonClose.Shown = !available;
        if (available)
        {
            SnapToReward();
            if (textTimeDue != null) I18n.Translations.Set(textTimeDue, AvailableText);
            _countdownShown = null;
        }
        readyToClaim = available;
    }

    /// <summary>Scrolls the grid to the tile after the last claimed day (or the last tile).</summary>
    public void SnapToReward()
    {
        dailyRewardsGroup?.GetComponent<TileGrid>()?.Arrange();
        if (dailyRewardsUI.Count == 0 || dailyRewards == null || scrollRect?.content == null) return;
        int i = Math.Clamp(dailyRewards.lastReward, 0, dailyRewardsUI.Count - 1);
        int siblings = scrollRect.content.Children.Count;
        if (siblings == 0) return;
        scrollRect.VerticalPosition = dailyRewardsUI[i].Object.SiblingIndex / (float)siblings;
    }
}
