using SpotDiff.Engine.Components;
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// A panel that comes in rather than appearing: each time its element is shown, the backdrop (the
/// element's own picture) fades in and its card grows from <see cref="From"/> to full size over
/// <see cref="seconds"/>, after <see cref="delay"/>, easing out. <see cref="Leave"/> slides the card
/// down off the canvas while the backdrop fades, then hides the panel. The panel takes its taps from the
/// moment it is shown; only its looks move.
/// </summary>
public sealed class PanelMotion : Component
{
    /// <summary>The card's size when it starts to grow, as a share of its own.</summary>
    public const float From = 0.6f;

    public SceneObject? card;
    [LayoutOptional] public float delay;
    [LayoutOptional] public float seconds = 0.4f;

    private TimedSequence? _running;
    private System.Numerics.Vector3 _cardAt;
    private bool _known;

    protected override void OnEnable()
    {
        if (card == null) return;
        Remember();
        _running?.Stop();
        card.LocalPosition = _cardAt;
        Object.SetOpacityNow(0);
        card.Scale = System.Numerics.Vector3.Zero;
        _running = StartSequence(Enter());
    }

    private void Remember()
    {
        if (_known || card == null) return;
        _known = true;
        _cardAt = card.LocalPosition;
    }

    private IEnumerable<Wait> Enter()
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        Object.FadeOpacity(1, seconds);
        for (float t = 0; t < seconds; t += Time.DeltaTime)
        {
            float e = EaseOut(t / seconds);
            card!.Scale = System.Numerics.Vector3.One * (From + (1 - From) * e);
            yield return Wait.NextFrame;
        }
        card!.Scale = System.Numerics.Vector3.One;
        _running = null;
    }

    /// <summary>Slides the card away and hides the panel, then runs <paramref name="then"/>.</summary>
    public void Leave(Action? then = null)
    {
        if (card == null)
        {
            Object.Hide();
            then?.Invoke();
            return;
        }
        Remember();
        _running?.Stop();
        _running = StartSequence(Away(then));
    }

    private IEnumerable<Wait> Away(Action? then)
    {
        card!.Scale = System.Numerics.Vector3.One;
        Object.FadeOpacity(0, seconds);
        var start = card.LocalPosition;
        // Far enough down that the whole card has left the 720-unit-high canvas.
        float drop = 720 + card.Size.Y;
        for (float t = 0; t < seconds; t += Time.DeltaTime)
        {
            float e = t / seconds;
            card.LocalPosition = start - new System.Numerics.Vector3(0, drop * e * e, 0);
            yield return Wait.NextFrame;
        }
        _running = null;
        Object.Hide();
        card.LocalPosition = _cardAt;
        then?.Invoke();
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
