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

    private static void Check(ScriptCommand c, string file)
    {
        void Num(string s)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"{file}:{c.Line}: '{s}' is not a number");
        }
        switch (c.Verb)
        {
            case "tap": Num(c.Args[0]); Num(c.Args[1]); break;
            case "drag": foreach (var a in c.Args) Num(a); break;
            case "wait": case "clock": Num(c.Args[0]); break;
            case "frames":
                if (!int.TryParse(c.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0)
                    throw new FormatException($"{file}:{c.Line}: frames takes a whole number");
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
