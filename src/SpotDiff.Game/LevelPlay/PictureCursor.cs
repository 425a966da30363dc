using System.Numerics;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Game.LevelPlay;

/// <summary>
/// The keyboard's way onto the pictures: a cursor in the focus order after the level's buttons. While it
/// has the focus, the arrows move it over the untouched picture, the edited picture shows it at the same
/// place, and Enter (or Space) clicks there as the mouse would: a find or a miss. Our own, beside the
/// level's components, touching none of their state.
/// </summary>
public sealed class PictureCursor : Component, IFocusKeys
{
    /// <summary>How far one arrow press moves the cursor, in canvas units.</summary>
    public const float Step = 25;

    /// <summary>The untouched picture's view, which the cursor keeps to.</summary>
    public SceneObject? Vista;

    /// <summary>The edited picture's view, where the mirror stands at the same place.</summary>
    public SceneObject? VistaEspejo;

    /// <summary>The cursor's look on the untouched picture, shown while it has the focus.</summary>
    public SceneObject? Marca;

    /// <summary>Its mirror on the edited picture.</summary>
    public SceneObject? Espejo;

    protected override void Start()
    {
        if (Vista != null) MoveTo(Centre(Vista));
    }

    protected override void Update()
    {
        bool focused = Object.HasFocus;
        if (Marca != null && Marca.Shown != focused) Marca.Shown = focused;
        if (Espejo != null && Espejo.Shown != focused) Espejo.Shown = focused;
    }

    /// <summary>The cursor's tap (Enter or Space while it has the focus): a click at the cursor.</summary>
    public void Pulsar() => World.Input.ClickAt(At, Object);

    public bool FocusKey(string key)
    {
        var by = key switch
        {
            "Left" => new Vector2(-Step, 0),
            "Right" => new Vector2(Step, 0),
            "Up" => new Vector2(0, Step),
            "Down" => new Vector2(0, -Step),
            _ => (Vector2?)null,
        };
        if (by is not { } d) return false;
        MoveTo(At + d);
        return true;
    }

    private Vector2 At => new(Object.Position.X, Object.Position.Y);

    private void MoveTo(Vector2 p)
    {
        if (Vista == null) return;
        var (min, size) = Vista.WorldRect;
        p = Vector2.Clamp(p, min, min + size);
        Object.Position = new Vector3(p, Object.Position.Z);
        if (Espejo != null && VistaEspejo != null)
        {
            var offset = VistaEspejo.WorldRect.Min - min;
            Espejo.Position = new Vector3(p + offset, Espejo.Position.Z);
        }
    }

    private static Vector2 Centre(SceneObject o)
    {
        var (min, size) = o.WorldRect;
        return min + size / 2;
    }
}
