using System.Globalization;

namespace SpotDiff.Engine.Scripting;

/// <summary>One command of a play script, with its line number for messages.</summary>
public sealed record ScriptCommand(int Line, string Verb, string[] Args, string Rest, bool RestQuoted);

/// <summary>
/// A play script: one command per line, '#' starts a comment line. The rest of a line after the
/// command's fixed arguments is its TEXT or VALUE; double quotes around it are dropped.
/// </summary>
public static class Script
{
    private static readonly Dictionary<string, (int Fixed, bool HasRest)> Verbs = new(StringComparer.Ordinal)
    {
        ["press"] = (1, false), ["tap"] = (2, false), ["drag"] = (5, false), ["key"] = (1, false),
        ["wait"] = (1, false), ["frames"] = (1, false), ["screenshot"] = (1, false),
        ["pause"] = (0, false), ["resume"] = (0, false), ["clock"] = (1, false),
        ["pref"] = (1, true), ["expect"] = (1, true), ["quit"] = (0, false),
        ["drop"] = (0, true), ["wait-shown"] = (2, false), ["type"] = (0, true),
    };

    public static IReadOnlyList<ScriptCommand> Parse(string text, string file)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOf(' ');
            string verb = sp < 0 ? line : line[..sp];
            string tail = sp < 0 ? "" : line[(sp + 1)..].TrimStart();
            if (!Verbs.TryGetValue(verb, out var shape))
                throw new FormatException($"{file}:{n + 1}: unknown command '{verb}'");
            var args = new List<string>();
            for (int i = 0; i < shape.Fixed; i++)
            {
                if (tail.Length == 0) throw new FormatException($"{file}:{n + 1}: '{verb}' needs {shape.Fixed} argument(s)");
                int s2 = tail.IndexOf(' ');
                args.Add(s2 < 0 ? tail : tail[..s2]);
                tail = s2 < 0 ? "" : tail[(s2 + 1)..].TrimStart();
            }
            // "expect text TARGET TEXT" and "expect pref KEY VALUE" take one more fixed word
            if (verb == "expect" && args.Count == 1 && args[0] is "text" or "pref" && tail.Length > 0)
            {
                int s3 = tail.IndexOf(' ');
                args.Add(s3 < 0 ? tail : tail[..s3]);
                tail = s3 < 0 ? "" : tail[(s3 + 1)..].TrimStart();
            }
            bool quoted = false;
            if (shape.HasRest)
            {
                if (tail.Length >= 2 && tail[0] == '"' && tail[^1] == '"')
                {
                    tail = tail[1..^1];
                    quoted = true;
                }
            }
            else if (tail.Length > 0) throw new FormatException($"{file}:{n + 1}: unexpected '{tail}' after '{verb}'");
            var cmd = new ScriptCommand(n + 1, verb, args.ToArray(), tail, quoted);
            Check(cmd, file);
            list.Add(cmd);
        }
        return list;
    }

    /// <summary>The longest stretch of play one line may ask for: an hour, at 60 frames a second.</summary>
    public const double MaxSeconds = 3600;
    public const int MaxFrames = 216_000;

    /// <summary>How far one line may move the device clock: a century, either way.</summary>
    public const double MaxClockHours = 100 * 366 * 24;

    /// <summary>Canvas coordinates a tap or drag may use; the canvas is 1280×720, the rest is off it.</summary>
    public const double MaxCoordinate = 100_000;

    private static void Check(ScriptCommand c, string file)
    {
        // Every number must be finite and of a size the game can play: a line that asks for years of
        // frames, or a point a trillion pixels away, is a mistake to report, not to run.
        void Num(string s, double min, double max, string what)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                throw new FormatException($"{file}:{c.Line}: '{s}' is not a number");
            if (v < min || v > max)
                throw new FormatException($"{file}:{c.Line}: {c.Verb} takes {what} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {s}");
        }
        switch (c.Verb)
        {
            case "tap":
                foreach (var a in c.Args) Num(a, -MaxCoordinate, MaxCoordinate, "coordinates");
                break;
            case "drag":
                for (int i = 0; i < 4; i++) Num(c.Args[i], -MaxCoordinate, MaxCoordinate, "coordinates");
                Num(c.Args[4], 0, MaxSeconds, "seconds");
                break;
            case "wait": Num(c.Args[0], 0, MaxSeconds, "seconds"); break;
            case "key":
                if (!Input.InputRouter.KeyNames.Contains(c.Args[0]))
                    throw new FormatException($"{file}:{c.Line}: key takes one of {string.Join(", ", Input.InputRouter.KeyNames)}, not '{c.Args[0]}'");
                break;
            case "wait-shown": Num(c.Args[1], 0, MaxSeconds, "seconds"); break;
            case "type":
                if (c.Rest.Length == 0) throw new FormatException($"{file}:{c.Line}: type needs a text");
                break;
            case "drop":
                if (c.Rest.Length == 0) throw new FormatException($"{file}:{c.Line}: drop needs one file or more");
                break;
            case "clock": Num(c.Args[0], -MaxClockHours, MaxClockHours, "hours"); break;
            case "frames":
                if (!int.TryParse(c.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0 || f > MaxFrames)
                    throw new FormatException($"{file}:{c.Line}: frames takes a whole number from 0 to {MaxFrames}, not {c.Args[0]}");
                break;
            case "expect":
                var kinds = new[] { "screen", "shown", "hidden", "text", "pref", "log" };
                if (!kinds.Contains(c.Args[0]))
                    throw new FormatException($"{file}:{c.Line}: expect takes one of {string.Join(", ", kinds)}");
                if (c.Args[0] is "text" or "pref" && c.Args.Length < 2)
                    throw new FormatException($"{file}:{c.Line}: expect {c.Args[0]} needs a target and a value");
                if (c.Args[0] is "screen" or "shown" or "hidden" && c.Rest.Length == 0)
                    throw new FormatException($"{file}:{c.Line}: expect {c.Args[0]} needs a name");
                break;
        }
    }
}
