using SpotDiff.Engine.Components;
using SpotDiff.Engine.Downloads;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// The two pictures of a level that come from the web. Both downloads start before the first frame; while
/// they run a loading caption in the player's language pulses over both places. The pictures appear only
/// together, the first at the fixed step after both downloads ended and the second 0.1 s later, so a
/// player never compares a picture against an empty frame.
/// </summary>
public sealed class ImagenURL : Component
{
    [LayoutOptional] public string url1 = "";
    [LayoutOptional] public string url2 = "";
    public PictureElement? Imagen1;
    public PictureElement? Imagen2;
    public bool Act1;
    public bool Act2;
    public bool ApagarTexto;
    public PictureDownload? wwwLoader1;
    public PictureDownload? wwwLoader2;
    public SceneObject? Text1;
    public SceneObject? Text2;
    public SceneObject? Fondo1;
    public SceneObject? Fondo2;
    public string TEspanol = "";
    public string TIngles = "";
    public string TPortugues = "";
    public string TItaliano = "";
    public string TRuso = "";
    public string TChino = "";
    public string TJapones = "";
    public string TFrances = "";
    public string TAleman = "";
    public string? IdiomaSeleccionado;

    private const string Idioma = "Idioma";
    private const float CaptionStep = 0.3f;
    private const float SecondPictureDelay = 0.1f;

    protected override void Start()
    {
        Act1 = false;
        Act2 = false;
        ApagarTexto = false;
        TEspanol = "Cargando Imagen";
        TIngles = "Loading Image";
        TPortugues = "Carregando Imagem";
        TFrances = "Chargement de l'image";
        TItaliano = "Caricamento Immagine";
        TJapones = "画像を読み込んでいます";
        TRuso = "Загрузка изображения";
        TChino = "正在载入图片";
        TAleman = "Bild wird geladen";
        StartSequence(CargarFoto1());
        StartSequence(CargarFoto2());
        StartSequence(AnimarTexto());
    }

    protected override void FixedUpdate()
    {
        if (Act1 && Act2)
        {
            ImagenesActivas();
            Act1 = false;
            Act2 = false;
        }
    }

    /// <summary>Leaving the level drops its downloads: a picture still on its way is not decoded for nobody.</summary>
    protected override void OnDestroy()
    {
        wwwLoader1?.Abandon();
        wwwLoader2?.Abandon();
    }

    /// <summary>The first download; a failed one counts as finished too, and leaves the unavailable picture.</summary>
    public IEnumerable<Wait> CargarFoto1()
    {
        var download = wwwLoader1 = PictureDownload.Start(url1, Log);
        yield return Wait.Until(() => download.IsDone);
        Act1 = true;
    }

    public IEnumerable<Wait> CargarFoto2()
    {
        var download = wwwLoader2 = PictureDownload.Start(url2, Log);
        yield return Wait.Until(() => download.IsDone);
        Act2 = true;
    }

    /// <summary>Shows the first picture; the second follows from <see cref="Arreglar1"/>.</summary>
    public void ImagenesActivas()
    {
        if (Imagen1 != null && wwwLoader1 != null)
        {
            Imagen1.Material.Picture = wwwLoader1.Result;
            Imagen1.Material.Tint = Rgba.White;
        }
        Arreglar1();
    }

    public void Arreglar1()
    {
        Redraw(Imagen1);
        Fondo1?.Hide();
        Text1?.Hide();
        StartSequence(Arreglar2());
    }

    public IEnumerable<Wait> Arreglar2()
    {
        yield return Wait.Seconds(SecondPictureDelay);
        if (Imagen2 != null && wwwLoader2 != null)
        {
            Imagen2.Material.Picture = wwwLoader2.Result;
            Imagen2.Material.Tint = Rgba.White;
        }
        Redraw(Imagen2);
        Fondo2?.Hide();
        Text2?.Hide();
        ApagarTexto = true;
    }

    /// <summary>
    /// One cycle of the caption: the text with three dots, two, one, none. The language is read at the start
    /// of every cycle, so a language picked meanwhile shows from the next one.
    /// </summary>
    public IEnumerable<Wait> AnimarTexto()
    {
        // A number outside the table keeps the caption it had; on the first cycle that is none, so only the dots show.
        IdiomaSeleccionado = Store.GetInt(Idioma, 0) switch
        {
            0 => TEspanol,
            1 => TIngles,
            2 => TPortugues,
            3 => TFrances,
            4 => TItaliano,
            5 => TJapones,
            6 => TRuso,
            7 => TChino,
            8 => TAleman,
            _ => IdiomaSeleccionado,
        };
        SetCaptions(IdiomaSeleccionado + "...");
        yield return Wait.Seconds(CaptionStep);
        SetCaptions(IdiomaSeleccionado + "..");
        yield return Wait.Seconds(CaptionStep);
        SetCaptions(IdiomaSeleccionado + ".");
        yield return Wait.Seconds(CaptionStep);
        SetCaptions(IdiomaSeleccionado ?? "");
        yield return Wait.Seconds(CaptionStep);
        if (!ApagarTexto) StartSequence(AnimarTexto());
    }

    private void SetCaptions(string caption)
    {
        // The captions go on being set after they are hidden, until the cycle ends; that is harmless.
        if (Text1?.Text != null) Text1.Text.Text = caption;
        if (Text2?.Text != null) Text2.Text.Text = caption;
    }

    private static void Redraw(PictureElement? element)
    {
        if (element == null) return;
        element.Enabled = false;
        element.Enabled = true;
    }
}
