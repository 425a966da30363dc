namespace SpotDiff.Engine.Scene;

/// <summary>
/// Opacity fades in scaled game time. A fade starts from the element's current opacity; a new fade on
/// the same element replaces the running one. A fade advances in the fade phase of the frame it was
/// started in, so one restarted on every step still moves.
/// </summary>
public sealed class FadeSet
{
    private sealed class Fade
    {
        public float From, Target, Duration, Elapsed;
    }

    private readonly Dictionary<SceneObject, Fade> _fades = new();
    private readonly List<SceneObject> _order = new();
    private readonly List<SceneObject> _done = new();

    public int Count => _fades.Count;

    public bool IsFading(SceneObject element) => _fades.ContainsKey(element);

    internal void Start(SceneObject element, float target, float seconds)
    {
        target = Math.Clamp(target, 0f, 1f);
        if (!_fades.TryGetValue(element, out var f))
        {
            f = new Fade();
            _fades.Add(element, f);
            _order.Add(element);
        }
        f.From = element.Opacity;
        f.Target = target;
        f.Duration = Math.Max(0f, seconds);
        f.Elapsed = 0;
    }

    internal void Cancel(SceneObject element)
    {
        if (_fades.Remove(element)) _order.Remove(element);
    }

    internal void Step(float scaledDelta)
    {
        _done.Clear();
        foreach (var e in _order)
        {
            var f = _fades[e];
            f.Elapsed += scaledDelta;
            float t = f.Duration <= 0 ? 1f : Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
            e.Opacity = f.From + (f.Target - f.From) * t;
            if (t >= 1f || e.IsDestroyed) _done.Add(e);
        }
        foreach (var e in _done) Cancel(e);
    }
}
