using System.Globalization;
using System.Numerics;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Scripting;

/// <summary>What a script needs of the host it runs in.</summary>
public interface IScriptHost
{
    /// <summary>Runs one frame of the given length (and draws it, in a window).</summary>
    void RunFrame(float seconds);

    /// <summary>Writes the window's picture to a PNG file; false when there is no window.</summary>
    bool Screenshot(string path);
}

/// <summary>A script stopped at a line: 1 for an expectation not met, 2 for a script that cannot run.</summary>
public sealed class ScriptFailure : Exception
{
    public ScriptFailure(int exitCode, string message) : base(message) => ExitCode = exitCode;
    public int ExitCode { get; }
}

/// <summary>
/// Plays a script against a session. Inputs go through the same queue and hit test as the mouse: a
/// command that presses, taps, drags or sends a key delivers its input at the start of the next frame
/// and runs that frame. Script coordinates are canvas pixels from the top-left corner, as in a screenshot.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameSession _session;
    private readonly IScriptHost _host;
    private readonly float _frame;
    private readonly string _file;
    /// <summary>
    /// Index of the first log line that no "expect log" has used up yet. It lasts from command to
    /// command and moves forward only when a line matches.
    /// </summary>
    private int _logMark;

    /// <summary>
    /// The frame length must be above zero: "wait" adds it up until the wanted time is reached, and
    /// "drag" divides by it.
    /// </summary>
    public ScriptRunner(GameSession session, IScriptHost host, float frameSeconds, string file)
    {
        _session = session;
        _host = host;
        _frame = frameSeconds;
        _file = file;
    }

    private World World => _session.World;

    public const float CanvasHeight = 720f;

    /// <summary>
    /// Script y counts down from the top while the canvas counts up from the bottom, so y is
    /// mirrored at the canvas height: (100, 20) becomes (100, 700). x stays as it is.
    /// </summary>
    public static Vector2 FromScreen(float x, float y) => new(x, CanvasHeight - y);

    /// <summary>Runs every command; throws <see cref="ScriptFailure"/> at the first that fails.</summary>
    public void Run(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var c in commands)
        {
            // Quitting is a normal return, not a failure; the commands after it are not run.
            if (c.Verb == "quit") return;
            Execute(c);
        }
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the path
    /// ends there. The message repeats the command with its line, then what was expected and what
    /// was found.
    /// </summary>
    private ScriptFailure Fail(ScriptCommand c, string expected, string found) =>
        new(1, $"{_file}:{c.Line}: {c.Verb} {string.Join(' ', c.Args)}{(c.Rest.Length > 0 ? " " + c.Rest : "")}: expected {expected}, found {found}");

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private void Execute(ScriptCommand c)
    {
        var input = World.Input;
        switch (c.Verb)
        {
            case "press":
            {
                var (point, problem) = PressPoint(c.Args[0]);
                if (point == null) throw Fail(c, $"a shown element '{c.Args[0]}' that takes taps", problem);
                input.Tap(point.Value);
                _host.RunFrame(_frame);
                break;
            }
            case "tap":
                input.Tap(FromScreen(F(c.Args[0]), F(c.Args[1])));
                _host.RunFrame(_frame);
                break;
            case "drag":
            {
                var a = FromScreen(F(c.Args[0]), F(c.Args[1]));
                var b = FromScreen(F(c.Args[2]), F(c.Args[3]));
                int frames = Math.Max(1, (int)MathF.Ceiling(F(c.Args[4]) / _frame - 1e-4f));
                input.PointerDown(a);
                _host.RunFrame(_frame);
                for (int i = 1; i <= frames; i++)
                {
                    var p = Vector2.Lerp(a, b, i / (float)frames);
                    input.PointerMove(p);
                    if (i == frames) input.PointerUp(p);
                    _host.RunFrame(_frame);
                }
                break;
            }
            case "key":
                input.Key(c.Args[0]);
                _host.RunFrame(_frame);
                break;
            case "type":
                // As the window's character queue hands them in: each character in turn, in one frame.
                foreach (var rune in c.Rest.EnumerateRunes()) input.Type(rune.ToString());
                _host.RunFrame(_frame);
                break;
            case "wait":
            {
                double want = double.Parse(c.Args[0], CultureInfo.InvariantCulture), ran = 0;
                while (ran < want - 1e-6)
                {
                    _host.RunFrame(_frame);
                    ran += _frame;
                }
                break;
            }
            case "wait-shown":
            {
                // Work done off the main loop (a level being made) takes real time, whatever the frame time.
                var limit = TimeSpan.FromSeconds(double.Parse(c.Args[1], CultureInfo.InvariantCulture));
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    var o = Resolve(c.Args[0], out var problem);
                    if (o?.ShownInHierarchy == true) break;
                    if (clock.Elapsed > limit) throw Fail(c, $"'{c.Args[0]}' shown within {c.Args[1]} s", o == null ? problem : "hidden");
                    _host.RunFrame(_frame);
                    Thread.Sleep(5);
                }
                break;
            }
            case "drop":
                // The same way in as files dropped on the window; paths are taken from the working folder.
                World.DropFiles(c.Rest.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Path.GetFullPath).ToList());
                _host.RunFrame(_frame);
                break;
            case "frames":
                for (int i = int.Parse(c.Args[0], CultureInfo.InvariantCulture); i > 0; i--) _host.RunFrame(_frame);
                break;
            case "pause":
                input.Pause();
                _host.RunFrame(_frame);
                break;
            case "resume":
                input.Resume();
                _host.RunFrame(_frame);
                break;
            case "clock":
            {
                double hours = double.Parse(c.Args[0], CultureInfo.InvariantCulture);
                // The game adds days and weeks to the clock's time; a year's room is kept at either end of the calendar.
                var now = _session.Clock.Now;
                double room = (hours >= 0 ? DateTimeOffset.MaxValue - now : now - DateTimeOffset.MinValue).TotalHours - 366 * 24;
                if (Math.Abs(hours) > room)
                    throw new ScriptFailure(2, $"{_file}:{c.Line}: clock {c.Args[0]}: the device clock ({now:yyyy-MM-dd}) would leave the calendar");
                _session.Clock.Offset += TimeSpan.FromHours(hours);
                break;
            }
            case "screenshot":
                if (!_host.Screenshot(c.Args[0])) Console.Error.WriteLine($"{_file}:{c.Line}: screenshot skipped (no window)");
                break;
            case "pref":
                if (c.RestQuoted) World.Store.SetString(c.Args[0], c.Rest);
                else if (int.TryParse(c.Rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) World.Store.SetInt(c.Args[0], v);
                else throw new ScriptFailure(2, $"{_file}:{c.Line}: pref {c.Args[0]}: '{c.Rest}' is not a whole number; quote a text");
                break;
            case "expect":
                Expect(c);
                break;
        }
    }

    private void Expect(ScriptCommand c)
    {
        switch (c.Args[0])
        {
            case "screen":
            {
                var name = World.CurrentScreen?.Name ?? "(none)";
                if (name != c.Rest) throw Fail(c, $"screen '{c.Rest}'", $"'{name}'");
                break;
            }
            case "shown":
            case "hidden":
            {
                var o = Resolve(c.Rest, out var problem);
                // An element that cannot be found fails "hidden" as well as "shown", so a mistyped
                // name does not pass as hidden.
                if (o == null) throw Fail(c, $"element '{c.Rest}'", problem);
                bool shown = o.ShownInHierarchy;
                if (shown != (c.Args[0] == "shown")) throw Fail(c, c.Args[0], shown ? "shown" : "hidden");
                break;
            }
            case "text":
            {
                var o = Resolve(c.Args[1], out var problem);
                if (o == null) throw Fail(c, $"element '{c.Args[1]}'", problem);
                if (o.Text == null) throw Fail(c, $"a text on '{c.Args[1]}'", "an element without text");
                if (o.Text.Text != c.Rest) throw Fail(c, $"\"{c.Rest}\"", $"\"{o.Text.Text}\"");
                break;
            }
            case "pref":
            {
                var store = World.Store;
                var key = c.Args[1];
                // Worked out beforehand for the failure messages; the checks below ask the store
                // themselves.
                string found = !store.HasKey(key) ? "missing" : DescribePref(key);
                if (c.Rest == "missing")
                {
                    if (store.HasKey(key)) throw Fail(c, "missing", found);
                }
                else if (c.RestQuoted)
                {
                    if (!store.HasKey(key) || store.GetString(key) != c.Rest) throw Fail(c, $"\"{c.Rest}\"", found);
                }
                else if (!int.TryParse(c.Rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var want))
                {
                    if (!store.HasKey(key) || store.GetString(key) != c.Rest) throw Fail(c, $"\"{c.Rest}\"", found);
                }
                else if (!store.HasKey(key) || store.GetInt(key, want == 0 ? 1 : 0) != want) throw Fail(c, want.ToString(CultureInfo.InvariantCulture), found);
                break;
            }
            case "log":
            {
                var lines = _session.Log.Lines;
                for (int i = _logMark; i < lines.Count; i++)
                {
                    if (lines[i] != c.Rest) continue;
                    // The search goes on behind the matched line, so expectations must come in log
                    // order and one line cannot meet two of them. With lines a, b, a, expecting a
                    // twice moves the mark to 1 and then 3, and expecting b after that fails.
                    _logMark = i + 1;
                    return;
                }
                // Shows at most the last three lines that are still unmatched: with 10 lines and
                // the mark at 5 it skips 7.
                var tail = lines.Skip(Math.Max(_logMark, lines.Count - 3)).Select(l => $"\"{l}\"");
                throw Fail(c, $"a log line \"{c.Rest}\" after line {_logMark}", lines.Count == _logMark ? "no new line" : string.Join(", ", tail));
            }
        }
    }

    private string DescribePref(string key)
    {
        var s = World.Store;
        var text = s.GetString(key);
        // Asks for the number with two different fallbacks. If each comes back unchanged, no
        // number is held and the text is shown in quotes, even when empty. A stored int.MinValue
        // is still told apart, because the second call then returns it instead of int.MaxValue.
        if (text.Length > 0 || s.GetInt(key, int.MinValue) == int.MinValue && s.GetInt(key, int.MaxValue) == int.MaxValue)
            return $"\"{text}\"";
        return s.GetInt(key, 0).ToString(CultureInfo.InvariantCulture);
    }

    // ---- targets ----

    /// <summary>An element by name, or the element a component's field holds ("Juego.Ganado").</summary>
    public SceneObject? Resolve(string target, out string problem)
    {
        problem = "nothing";
        int dot = target.IndexOf('.');
        if (dot > 0)
        {
            var kind = target[..dot];
            var member = target[(dot + 1)..];
            var comps = World.FindComponents<Component>().Where(x => x.GetType().Name == kind).ToList();
            if (comps.Count == 0) { problem = $"no {kind} component on the screen"; return null; }
            var catalog = _session.Layouts.Context.Components;
            if (!catalog.TryGet(kind, out var k) || !k.Fields.TryGetValue(member, out var slot))
            {
                problem = $"{kind} has no field '{member}'";
                return null;
            }
            var v = slot.Get(comps[0]);
            var o = v switch
            {
                SceneObject so => so,
                TextLabel t => t.Owner,
                PictureElement p => p.Owner,
                Component cc => cc.Object,
                _ => null,
            };
            if (o == null) problem = $"{kind}.{member} holds {(v == null ? "nothing" : v.GetType().Name)}";
            return o;
        }
        var all = AllNamed(target);
        if (all.Count == 0) { problem = "no element of that name"; return null; }
        return all.FirstOrDefault(x => x.ShownInHierarchy) ?? all[0];
    }

    private readonly List<SceneObject> _named = new();
    private readonly Stack<SceneObject> _walk = new();

    /// <summary>
    /// Every live element of that name, survivors first, in tree order. A wait-shown asks this hundreds of
    /// times a second, so it walks the tree with a stack of its own and leaves no garbage, which would
    /// otherwise pile up between collections and make a scripted run's memory read higher than a player's.
    /// The list is reused by the next call.
    /// </summary>
    private List<SceneObject> AllNamed(string name)
    {
        _named.Clear();
        Walk(World.Survivors, name);
        Walk(World.ScreenRoots, name);
        return _named;
    }

    private void Walk(IReadOnlyList<SceneObject> roots, string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            _walk.Push(roots[i]);
            while (_walk.TryPop(out var o))
            {
                if (o.Name == name && !o.IsDestroyed) _named.Add(o);
                for (int k = o.Children.Count - 1; k >= 0; k--) _walk.Push(o.Children[k]);
            }
        }
    }

    /// <summary>A canvas point where the target is the topmost element that takes taps.</summary>
    private (Vector2? Point, string Problem) PressPoint(string target)
    {
        var candidates = new List<SceneObject>();
        int dot = target.IndexOf('.');
        if (dot > 0)
        {
            var kind = target[..dot];
            var member = target[(dot + 1)..];
            var catalog = _session.Layouts.Context.Components;
            // Here the part after the dot may also name an operation, which stands for the
            // elements whose tap calls it. A field of the same name takes precedence and is left
            // to Resolve below.
            if (catalog.TryGet(kind, out var k) && k.Operations.ContainsKey(member) && !k.Fields.ContainsKey(member))
            {
                candidates.AddRange(World.Survivors.Concat(World.ScreenRoots).SelectMany(r => r.SelfAndDescendants())
                    .Where(o => o.Tap != null && o.Tap.Target.GetType().Name == kind && o.Tap.Operation == member && !o.IsDestroyed));
                if (candidates.Count == 0) return (null, $"no button bound to {target}");
            }
        }
        if (candidates.Count == 0)
        {
            if (dot > 0)
            {
                var o = Resolve(target, out var problem);
                if (o == null) return (null, problem);
                candidates.Add(o);
            }
            else candidates.AddRange(AllNamed(target));
        }
        if (candidates.Count == 0) return (null, "no element of that name");
        // Keeps the reason for the failure message. Hidden candidates do not overwrite it, so the
        // last shown candidate's reason is reported if there was one.
        string why = "it is hidden";
        foreach (var o in candidates)
        {
            if (!o.ShownInHierarchy) continue;
            if (!InputRouter.TakesTaps(o)) { why = "it does not take taps"; continue; }
            var p = TopmostPoint(o);
            if (p != null) return (p, "");
            why = "it is covered by other elements everywhere";
        }
        return (null, why);
    }

    /// <summary>
    /// Tries the centre first, then the middles of a 9 by 9 grid over the element's rectangle, and
    /// returns the first point where the hit test gives this very element. On a width of 100 the
    /// grid columns stand at about 5.6, 16.7 and so on to 94.4. This lets a partly covered button
    /// be pressed at a free spot. An empty rectangle gives null.
    /// </summary>
    private Vector2? TopmostPoint(SceneObject o)
    {
        var (min, size) = o.WorldRect;
        if (size.X <= 0 || size.Y <= 0) return null;
        var center = min + size / 2;
        if (ReferenceEquals(World.Input.HitTest(center), o)) return center;
        const int n = 9;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var p = min + new Vector2((i + 0.5f) / n * size.X, (j + 0.5f) / n * size.Y);
                if (o.Contains(p) && ReferenceEquals(World.Input.HitTest(p), o)) return p;
            }
        return null;
    }
}
