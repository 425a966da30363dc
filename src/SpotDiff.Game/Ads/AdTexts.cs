namespace SpotDiff.Game.Ads;

/// <summary>
/// Every text the house advertisements show, in one place so that they can be translated as a set.
/// The defaults are Spanish, the game's first language. "{0}" marks where a number goes.
/// </summary>
public sealed record AdTexts
{
    /// <summary>The small tag in the corner that tells the player this is an advertisement.</summary>
    public string Tag { get; init; } = "Anuncio";

    // The rewarded video: it shows the game being played.
    public string VideoTitle { get; init; } = "¡Encuentra las 5 diferencias!";
    public string VideoSubtitle { get; init; } = "Mira con atención… ¡y toca donde cambian!";
    public string VideoFound { get; init; } = "¡{0} de 5!";
    public string VideoRemaining { get; init; } = "Tu premio en {0} s";
    public string VideoRewardTitle { get; init; } = "¡Premio conseguido!";
    public string VideoRewardSubtitle { get; init; } = "Cierra el anuncio para recoger tus monedas";

    // Asked when the video is closed before its reward.
    public string VideoCloseQuestion { get; init; } = "¿Cerrar el vídeo y perder el premio?";
    public string VideoKeepWatching { get; init; } = "Seguir viendo";
    public string VideoCloseAnyway { get; init; } = "Cerrar";

    // The interstitial that shows the daily calendar.
    public string CalendarTitle { get; init; } = "¡Premio diario!";
    public string CalendarSubtitle { get; init; } = "Vuelve cada día y gana hasta 35 monedas";
    public string CalendarDay { get; init; } = "Día {0}";

    // The interstitial that shows the level pages.
    public string PagesTitle { get; init; } = "¡200 niveles te esperan!";
    public string PagesSubtitle { get; init; } = "Seis páginas llenas de diferencias por descubrir";
    public string PagesRange { get; init; } = "{0}–{1}";

    /// <summary>The close button while it cannot be pressed yet: the seconds left.</summary>
    public string CloseIn { get; init; } = "{0}";
    public string Close { get; init; } = "✕";
    public string PlayNow { get; init; } = "▶ ¡Juega ya!";
}
