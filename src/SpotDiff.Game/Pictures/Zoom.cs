using System.Numerics;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// The level's picture zoom: a scroll view whose content eases towards a zoom level set by two buttons,
/// about the point marked by the element named "1". The edited picture's holder takes the untouched
/// one's scale every frame.
/// </summary>
public sealed class Zoom : ScrollPanel
{
    public float _minZoom = 0.2f;
    public float _maxZoom = 1.0f;
    public float _zoomLerpSpeed = 10f;
    private float _currentZoom = 0.2f;
    internal SceneObject? Imagen1;
    internal SceneObject? Imagen2;
    public float ValorX, ValorY, ValorZ;
    public Vector2 _startPinchCenterPosition;
    public Vector2 _startPinchScreenPosition;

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

    /// <summary>Zoom in by 1.3 about the zoom centre.</summary>
    public void Acercar() => ZoomBy(1.3f);

    /// <summary>Zoom out by 0.7 (not 1/1.3: in and out again does not come back, except at the bounds).</summary>
    public void Alejar() => ZoomBy(0.7f);

    private void ZoomBy(float factor)
    {
        var centre = Find("1");
        var p = centre == null ? Vector2.Zero : new Vector2(centre.Position.X, centre.Position.Y);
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
        var z = new Vector3(_currentZoom);
        content.Scale = s + (z - s) * t;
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
