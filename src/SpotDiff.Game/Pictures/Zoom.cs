using System.Numerics;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// The level's picture zoom: a scroll view whose content eases towards a zoom level set by two buttons,
/// about the point marked by the element named "1", or by the mouse wheel about the point under the
/// pointer (on either picture), which stays where it is; Ctrl+0 goes back to the lowest zoom. The
/// edited picture's holder takes the untouched one's scale every frame. The indicator, when the layout
/// gives one, shows the zoom for a moment after each change.
/// </summary>
public sealed class Zoom : ScrollPanel
{
    [SpotDiff.Engine.Components.LayoutOptional] public float _minZoom = 0.2f;
    [SpotDiff.Engine.Components.LayoutOptional] public float _maxZoom = 1.0f;
    [SpotDiff.Engine.Components.LayoutOptional] public float _zoomLerpSpeed = 10f;
    private float _currentZoom = 0.2f;
    internal SceneObject? Imagen1;
    internal SceneObject? Imagen2;
    public float ValorX, ValorY, ValorZ;
    public Vector2 _startPinchCenterPosition;
    public Vector2 _startPinchScreenPosition;

    /// <summary>The zoom level shown for a moment after a change, as a share of the lowest ("100%").</summary>
    [SpotDiff.Engine.Components.LayoutOptional] public SceneObject? Indicador;

    /// <summary>How long the indicator stays, seconds.</summary>
    public const float IndicatorSeconds = 1.2f;

    public const string ResetKey = "Ctrl+0";

    private TimedSequence? _indicator;

    /// <summary>The zoom level the content is eased towards.</summary>
    public float CurrentZoom => _currentZoom;

    protected override void Awake()
    {
        base.Awake();
        // Multi-touch has no meaning with a mouse; zooming is by the two buttons only.
        Imagen1 = Find("ImagenOriginal");
        Imagen2 = Find("ImagenEditada");
    }

    protected override void Update()
    {
        Ease();
        Mirror();
        base.Update();
    }

    protected override void Start()
    {
        base.Start();
        World.Input.KeyPressed += OnKey;
    }

    protected override void OnDestroy()
    {
        World.Input.KeyPressed -= OnKey;
        base.OnDestroy();
    }

    private void OnKey(string key)
    {
        if (key == ResetKey && IsActive) Restablecer();
    }

    public const float InFactor = 1.3f, OutFactor = 0.7f;

    /// <summary>Zoom in by 1.3 about the zoom centre.</summary>
    public void Acercar() => ZoomBy(InFactor, MarkedCentre());

    /// <summary>Zoom out by 0.7 (not 1/1.3: in and out again does not come back, except at the bounds).</summary>
    public void Alejar() => ZoomBy(OutFactor, MarkedCentre());

    /// <summary>Back to the lowest zoom.</summary>
    public void Restablecer() => ZoomBy(_minZoom / _currentZoom, MarkedCentre());

    /// <summary>Each notch away from the player zooms in by 1.3, each towards them out by 0.7, about the point under the pointer.</summary>
    public override void Wheel(Vector2 canvasPoint, float notches)
    {
        if (notches == 0 || !float.IsFinite(notches)) return;
        ZoomBy(notches > 0 ? MathF.Pow(InFactor, notches) : MathF.Pow(OutFactor, -notches), canvasPoint);
    }

    private Vector2 MarkedCentre()
    {
        var centre = Find("1");
        return centre == null ? Vector2.Zero : new Vector2(centre.Position.X, centre.Position.Y);
    }

    private void ZoomBy(float factor, Vector2 p)
    {
        _currentZoom *= factor;
        if (_currentZoom < _minZoom) _currentZoom = _minZoom;
        else if (_currentZoom > _maxZoom) _currentZoom = _maxZoom;
        _startPinchScreenPosition = p;
        if (content != null)
        {
            _startPinchCenterPosition = content.CanvasToLocal(p);
            var pivot = content.Pivot;
            var size = content.Size;
            if (size.X > 0 && size.Y > 0)
            {
                var newPivot = new Vector2((pivot.X * size.X + _startPinchCenterPosition.X) / size.X,
                    (pivot.Y * size.Y + _startPinchCenterPosition.Y) / size.Y);
                SetPivot(content, newPivot);
            }
        }
        Corregir();
        ShowIndicator();
    }

    private void ShowIndicator()
    {
        if (Indicador == null) return;
        if (Indicador.Text != null)
            Indicador.Text.Text = (_currentZoom / _minZoom * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";
        _indicator?.Stop();
        _indicator = StartSequence(HideIndicatorLater());
    }

    private IEnumerable<Wait> HideIndicatorLater()
    {
        Indicador!.Show();
        yield return Wait.Seconds(IndicatorSeconds);
        Indicador.Hide();
        _indicator = null;
    }

    /// <summary>Moves an element's pivot without moving it on screen (exact for a uniform scale).</summary>
    public static void SetPivot(SceneObject element, Vector2 pivot)
    {
        var size = element.Size;
        var d = element.Pivot - pivot;
        var shift = new Vector3(size.X * d.X, size.Y * d.Y, 0) * element.Scale.X;
        element.Pivot = pivot;
        element.LocalPosition -= shift;
    }

    /// <summary>Right after a press the content closes in on the new level faster.</summary>
    public void Corregir() => StartSequence(CatchUp());

    private IEnumerable<Wait> CatchUp()
    {
        yield return Wait.Seconds(0);
        for (int i = 0; i < 6; i++) Ease();
        Mirror();
    }

    private void Ease()
    {
        if (content == null) return;
        float t = Math.Clamp(_zoomLerpSpeed * Time.DeltaTime, 0f, 1f);
        var s = content.Scale;
        // Only the two axes that are drawn; the depth scale the layout gave stays as it is.
        content.Scale = new Vector3(Toward(s.X, t), Toward(s.Y, t), s.Z);
    }

    /// <summary>One easing step, which lands on the level once the rest is less than a tenth of a pixel across the picture at the largest window.</summary>
    private float Toward(float scale, float t)
    {
        float next = scale + (_currentZoom - scale) * t;
        float across = MathF.Max(content!.Size.X, content.Size.Y) * (content.Parent?.WorldScale.X ?? 1);
        return MathF.Abs(_currentZoom - next) * across < DrawnState.Unseen ? _currentZoom : next;
    }

    private void Mirror()
    {
        if (Imagen1 == null || Imagen2 == null) return;
        var s = Imagen1.Scale;
        ValorX = s.X;
        ValorY = s.Y;
        ValorZ = s.Z;
        Imagen2.Scale = new Vector3(ValorX, ValorY, ValorZ);
    }
}
