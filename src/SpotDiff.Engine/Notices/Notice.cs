using System.Numerics;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Notices;

/// <summary>
/// A short line over everything at the foot of the window for a few seconds: what the player must know
/// when something outside the game failed (a link that would not open). One notice at a time; a new one
/// replaces the text and starts its time again. It lives across screens, takes no taps, and its time is
/// the frames' real unscaled durations, so a paused game does not keep it up forever.
/// </summary>
public sealed class Notice : Component
{
    public const string ObjectName = "Aviso";
    public const float ShownSeconds = 3;

    // Over every screen and over the advertisements' layer.
    public const int Layer = 110;

    private TextLabel _label = null!;
    private double _left;

    /// <summary>The text now on screen, or null when no notice shows.</summary>
    public string? Shown => Object.Shown ? _label.Text : null;

    /// <summary>
    /// Shows <paramref name="text"/> for <paramref name="seconds"/> (<see cref="ShownSeconds"/> unless said),
    /// in a box nearly as wide as the window so that a long language's line fits; a text of several lines
    /// ("\n") gets a taller box and a smaller letter.
    /// </summary>
    public static Notice Show(World world, string text, double seconds = ShownSeconds)
    {
        var holder = world.Shared<Holder>();
        if (holder.Notice is not { IsDestroyed: false } notice) holder.Notice = notice = Build(world);
        int lines = text.Count(c => c == '\n') + 1;
        float height = lines == 1 ? 60 : 24 + 34 * lines;
        const float width = 1200;
        notice.Object.Size = new Vector2(width, height);
        notice.Object.LocalPosition = new Vector3(640, 18 + height / 2, 0);
        notice._label.Owner.Size = new Vector2(width - 40, height);
        notice._label.Size = lines == 1 ? 28 : 24;
        notice._label.Text = text;
        notice._left = seconds;
        notice.Object.Show();
        return notice;
    }

    /// <summary>The run's notice, or null when none was ever shown.</summary>
    public static Notice? Current(World world) => world.Shared<Holder>().Notice is { IsDestroyed: false } n ? n : null;

    protected override void Update()
    {
        _left -= Time.RealDeltaTime;
        if (_left <= 0) Object.Hide();
    }

    private sealed class Holder
    {
        public Notice? Notice;
    }

    private static Notice Build(World world)
    {
        var root = world.CreateObject(ObjectName);
        root.LocalPosition = new Vector3(640, 48, 0);
        root.Size = new Vector2(1200, 60);
        var back = world.AddPicture(root);
        back.Shape = ShapeKind.RoundRect;
        back.CornerRadius = 32;
        back.Tint = new Rgba(0.12f, 0.16f, 0.27f, 0.92f);
        back.Outline = Rgba.White;
        back.OutlineWidth = 3;
        var line = world.CreateObject(ObjectName + "Texto", root);
        line.Size = new Vector2(1160, 60);
        var label = world.AddText(line);
        label.Size = 28;
        label.Bold = true;
        label.Colour = Rgba.White;
        var notice = world.Attach(root, new Notice());
        notice._label = label;
        world.Wake(new[] { notice });
        world.KeepAcrossScreens(root);
        root.Layer = Layer;
        return notice;
    }
}
