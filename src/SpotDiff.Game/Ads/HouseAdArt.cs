using SpotDiff.Engine.Ads;

namespace SpotDiff.Game.Ads;

/// <summary>
/// The house network's advertisements as this game draws them: a video of the game being played, and
/// interstitials that promote the daily calendar and the level pages in turn, in the player's language.
/// </summary>
public sealed class HouseAdArt
{
    /// <summary>The name of an advertisement's root element and of its close button, as scripts press them.</summary>
    public const string OverlayName = "Anuncio", CloseButtonName = "AnuncioCerrar";

    private static readonly AdTexts Spanish = new();
    private int _interstitialsOpened;

    private HouseAdArt()
    {
    }

    /// <summary>The overlays' texts at the moment they are needed, so that they follow the chosen language; Spanish without.</summary>
    public Func<AdTexts>? TextsFor { get; set; }

    /// <summary>The player's streak for the calendar advertisement, asked for as it opens; without it, a first start's.</summary>
    public Func<CalendarAdState>? CalendarFor { get; set; }

    /// <summary>
    /// The call-to-action of an interstitial was pressed: the advertisement has closed, and the game opens what
    /// it promoted. Raised on the main loop after the interstitial's closed event.
    /// </summary>
    public event Action<HousePromotion>? PromotionChosen;

    internal AdTexts Texts => TextsFor?.Invoke() ?? Spanish;

    internal CalendarAdState Calendar => CalendarFor?.Invoke() ?? CalendarAdState.FirstStart;

    internal void RaisePromotionChosen(HousePromotion promotion) => PromotionChosen?.Invoke(promotion);

    /// <summary>Has <paramref name="ads"/> draw its advertisements this way.</summary>
    public static HouseAdArt DrawFor(HouseAds ads)
    {
        var art = new HouseAdArt();
        ads.Overlays = art.Overlay;
        return art;
    }

    private IAdOverlay Overlay(AdShowing showing) => new AdOverlay(this, showing, showing.Kind switch
    {
        AdKind.Video => AdOverlay.Kind.Video,
        _ => _interstitialsOpened++ % 2 == 0 ? AdOverlay.Kind.Interstitial : AdOverlay.Kind.InterstitialPages,
    });
}
