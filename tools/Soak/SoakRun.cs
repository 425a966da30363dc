using System.Globalization;
using System.Numerics;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;
using SpotDiff.Game;
using SkiaSharp;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Soak;

/// <summary>
/// One soak: phases of the real game on one save folder, each a fresh start with the advertising network
/// filling every load or none and another language, fed a seeded stream of inputs: taps on what is there to
/// tap, taps anywhere, drags and keys (the keyboard focus's among them), now and then a pause of a second for
/// sequences and ads to run, and rarely a file dropped on the window (a photo the soak paints, or a file that
/// is no picture), so the player's own levels are made and played too.
/// After each input: coins are not below zero, the menu shows what is saved. After each phase: the save on
/// disk reads back to the values the game held. Any exception, and any log or error line that names one,
/// is a fault.
/// </summary>
public sealed class SoakRun
{
    private const float Frame = 1f / 60f;
    private static readonly string[] Keys =
        { "Escape", "Enter", "Space", "H", "Plus", "Minus", "Tab", "BackTab", "Left", "Right", "Up", "Down", "Ctrl+0", "Backspace" };
    // The main menu's overlay while one of the player's own levels is made.
    private const string MakingOverlay = "Haciendo";
    private static readonly (string Ads, string Language)[] Phases = { ("fill=1", "es"), ("fill=0", "ja"), ("fill=1", "ru"), ("fill=0", "de") };

    private readonly int _seed;
    private readonly int _inputs;
    private readonly string? _cache;
    private readonly string? _content;

    public SoakRun(int seed, int inputs, string? cache, string? content = null)
    {
        _seed = seed;
        _inputs = inputs;
        _cache = cache;
        _content = content;
    }

    public sealed record Result(int Inputs, IReadOnlySet<string> Screens, int Levels, int Buttons, IReadOnlyList<string> Faults);

    // What the stream reached: every level screen opened, every button tapped on purpose.
    private readonly HashSet<string> _levels = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private string[] _drops = [];

    public Result Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "spotdiff-soak-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var cache = _cache ?? Path.Combine(root, "cache");
        var faults = new List<string>();
        var screens = new HashSet<string>(StringComparer.Ordinal);
        var rng = new Random(_seed);
        var errors = new StringWriter();
        var oldError = Console.Error;
        Console.SetError(errors);
        int done = 0;
        try
        {
            _drops = DropFiles(root, _seed);
            for (int phase = 0; phase < Phases.Length && faults.Count == 0; phase++)
            {
                int share = _inputs / Phases.Length + (phase < _inputs % Phases.Length ? 1 : 0);
                done += Play(phase, share, data, cache, rng, screens, faults);
            }
        }
        finally
        {
            Console.SetError(oldError);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        foreach (var line in errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            faults.Add("on stderr: " + line.TrimEnd());
        return new Result(done, screens, _levels.Count, _buttons.Count, faults);
    }

    private int Play(int phase, int count, string data, string cache, Random rng, HashSet<string> screens, List<string> faults)
    {
        var (ads, language) = Phases[phase];
        var options = GameOptions.Parse(new[]
        {
            "--headless", "--data-dir", data, "--cache-dir", cache, "--ads", ads + ",load=0.5,video=1.5",
            "--clock", "2026-12-23T10:00:00+01:00", "--lang", language,
        }.Concat(_content != null ? ["--content", _content] : Array.Empty<string>()).ToArray());
        var session = GameSession.Create(options, new SpotDiffGame(content => new GeneratedPictures(content), _ => new PhotoLevelMaker(), new SpotDiff.Game.OwnLevels.AreaJudge()), new RecordingAudio(),
            new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1))));
        int done = 0;
        try
        {
            session.Start();
            var world = session.World;
            for (; done < count; done++)
            {
                try
                {
                    Feed(session, rng, _buttons, _drops);
                }
                catch (Exception e)
                {
                    faults.Add($"phase {phase + 1} ({ads}, {language}), input {done + 1} on {world.CurrentScreen?.Name}: {e.GetType().Name}: {e.Message}");
                    return done + 1;
                }
                if (world.CurrentScreen is { } s)
                {
                    bool level = s.Name.StartsWith("Level", StringComparison.Ordinal);
                    screens.Add(level ? "Level…" : s.Name.StartsWith("Mio", StringComparison.Ordinal) ? "Mio…" : s.Name);
                    if (level) _levels.Add(s.Name);
                }
                if (Check(session) is { } fault)
                {
                    faults.Add($"phase {phase + 1} ({ads}, {language}), input {done + 1} on {world.CurrentScreen?.Name}: {fault}");
                    return done + 1;
                }
            }
            foreach (var line in session.Log.Lines)
                if (line.Contains("Exception", StringComparison.Ordinal)) faults.Add($"phase {phase + 1}: in the log: {line}");
            var held = Snapshot(world.Store);
            session.Dispose();
            session = null;
            // The save on disk reads back to what the game held.
            using var reread = PreferenceStore.Open(data, SpotDiff.Engine.Diagnostics.NullLog.Instance);
            foreach (var (key, value) in held)
                if (Read(reread, key) != value) faults.Add($"phase {phase + 1}: the saved {key} reads back as {Read(reread, key)}, not {value}");
            return done;
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>One input and the frames it takes.</summary>
    private static void Feed(GameSession session, Random rng, HashSet<string> buttons, string[] drops)
    {
        var world = session.World;
        var input = world.Input;
        double r = rng.NextDouble();
        if (r < 0.45 && Tappable(world).ToList() is { Count: > 0 } targets)
        {
            var target = targets[rng.Next(targets.Count)];
            buttons.Add(target.Tap!.Name);
            var (min, size) = target.WorldRect;
            input.Tap(min + size * new Vector2(0.2f + 0.6f * rng.NextSingle(), 0.2f + 0.6f * rng.NextSingle()));
            session.Loop.Step(Frame);
        }
        else if (r < 0.65)
        {
            input.Tap(RandomPoint(rng));
            session.Loop.Step(Frame);
        }
        else if (r < 0.8)
        {
            var a = RandomPoint(rng);
            var b = RandomPoint(rng);
            int frames = 2 + rng.Next(8);
            input.PointerDown(a);
            session.Loop.Step(Frame);
            for (int i = 1; i <= frames; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)frames);
                input.PointerMove(p);
                if (i == frames) input.PointerUp(p);
                session.Loop.Step(Frame);
            }
        }
        else if (r < 0.97)
        {
            input.Key(Keys[rng.Next(Keys.Length)]);
            session.Loop.Step(Frame);
        }
        else if (r < 0.971)
        {
            world.DropFiles([drops[rng.Next(drops.Length)]]);
            session.Loop.Step(Frame);
            // A level being made is left to finish (it is made off the main loop, in real time), as a player
            // waits for it; the stream's taps and keys would otherwise cancel nearly every one.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (world.FindObject(MakingOverlay) is { ShownInHierarchy: true } && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(5);
                session.Loop.Step(Frame);
            }
        }
        else
        {
            // A second or two with no input: countdowns, fades, ads and videos run their course.
            int frames = 60 + rng.Next(60);
            for (int i = 0; i < frames; i++) session.Loop.Step(Frame);
        }
    }

    /// <summary>What the stream drops on the window: a busy photo painted from the seed, and a file that is no picture.</summary>
    private static string[] DropFiles(string root, int seed)
    {
        Directory.CreateDirectory(root);
        var rng = new Random(seed);
        var photo = Path.Combine(root, "photo.png");
        using (var surface = SKSurface.Create(new SKImageInfo(800, 600)))
        {
            var canvas = surface.Canvas;
            using var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 600),
                [new SKColor(120, 180, 230), new SKColor(90, 160, 70)], SKShaderTileMode.Clamp);
            using (var fill = new SKPaint { Shader = sky })
                canvas.DrawRect(0, 0, 800, 600, fill);
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 60; i++)
            {
                paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
                canvas.DrawCircle(rng.Next(800), rng.Next(600), 12 + rng.Next(40), paint);
            }
            using var image = surface.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(photo, png.ToArray());
        }
        var text = Path.Combine(root, "notes.txt");
        File.WriteAllText(text, "not a picture");
        return [photo, text];
    }

    private static Vector2 RandomPoint(Random rng) => new(rng.NextSingle() * 1280, rng.NextSingle() * 720);

    private static IEnumerable<SceneObject> Tappable(SpotDiff.Engine.World world) =>
        world.DrawRoots().SelectMany(r => r.SelfAndDescendants()).Where(o => o.Tap != null && o.ShownInHierarchy && !o.IsDestroyed);

    /// <summary>What must hold after every input; null when it does.</summary>
    private static string? Check(GameSession session)
    {
        var world = session.World;
        var store = world.Store;
        int coins = store.GetInt(PreferenceKeys.Monedas, 0);
        if (coins < 0) return $"coins are {coins}";
        if (world.CurrentScreen?.Name != "Menu" || world.PendingScreen != null) return null;
        var menu = world.FindComponents<SpotDiff.Game.Menu.Menu>().FirstOrDefault();
        if (menu == null) return null;
        // The labels follow the store in the menu's frame step; another component may change the store
        // later in that frame, so a difference must still be there after a frame with no input.
        string? wrong = Statistics(menu, store);
        if (wrong == null) return null;
        session.Loop.Step(Frame);
        return world.CurrentScreen?.Name == "Menu" ? Statistics(menu, store) : null;
    }

    private static string? Statistics(SpotDiff.Game.Menu.Menu menu, PreferenceStore store)
    {
        int completados = store.GetInt(PreferenceKeys.NivelesCompletados, 0);
        var expected = new (SpotDiff.Engine.Scene.TextLabel? Label, string Name, long Value)[]
        {
            (menu.Monedas, "Monedas", store.GetInt(PreferenceKeys.Monedas, 0)),
            (menu.NivelesCompletados, "NivelesCompletados", completados),
            (menu.Errores, "Errores", store.GetInt(PreferenceKeys.Errores, 0)),
            (menu.JuegosPerdidos, "JuegosPerdidos", store.GetInt(PreferenceKeys.JuegosPerdidos, 0)),
            (menu.PistasUsadas, "PistasUsadas", store.GetInt(PreferenceKeys.PistasUsadas, 0)),
            (menu.Diferencias, "Diferencias", Math.Min(5L * completados, int.MaxValue)),
            (menu.NivelesRestantes, "NivelesRestantes", (long)menu.CantidadDeNiveles - completados),
        };
        foreach (var (label, name, value) in expected)
        {
            string want = value.ToString(CultureInfo.InvariantCulture);
            if (label != null && label.Text != want) return $"the menu shows {name} {label.Text}, the save holds {want}";
        }
        return null;
    }

    private static Dictionary<string, string> Snapshot(PreferenceStore store)
    {
        // A value for the run only (the language --lang picks, unless the player chose one since) is never written.
        var keys = PreferenceKeys.IntKeys.Append(PreferenceKeys.LastRewardTime);
        return keys.Where(k => store.HasKey(k) && !store.IsForRun(k)).ToDictionary(k => k, k => Read(store, k));
    }

    private static string Read(PreferenceStore store, string key) =>
        key == PreferenceKeys.LastRewardTime ? store.GetString(key) : store.GetInt(key, int.MinValue).ToString(CultureInfo.InvariantCulture);
}
