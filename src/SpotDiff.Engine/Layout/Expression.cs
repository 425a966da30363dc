/*
 * Works out layout expressions while reading them: a recursive-descent parser computes each value
 * as it goes and builds no tree. Interpolate cuts out each embedded expression, passes it to
 * Evaluate and writes the result through Format. Evaluate makes a new Parser for each expression,
 * so Pos and _skip are shared only by the methods of one parse. Precedence is the call chain from
 * ParseTernary down to ParseAtom, each level asking the next tighter one for its operands. Values
 * travel as double, string, bool, null or JsonElement, and Unwrap turns JSON scalars into plain
 * values where operators need them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SpotDiff.Engine.Layout;

/// <summary>
/// The small expression language of layout files. "${expr}" or "${expr:format}" inside a text is replaced
/// by its value; a text that starts with "=" is an expression as a whole. Values are numbers, texts,
/// booleans and parts of JSON data. Operators: + - * / % (integer % on whole numbers), comparisons,
/// &amp;&amp; || !, c ? a : b, parentheses; functions floor, ceil, round, min, max, abs, sqrt, int, len;
/// a.b and a[i] read into data.
/// </summary>
public static class Expression
{
    /// <summary>
    /// Raised both for text that does not parse and for values that do not fit the operation; the
    /// messages raised while parsing quote the whole expression, so a layout author can find it.
    /// </summary>
    public sealed class EvalException : Exception
    {
        public EvalException(string message) : base(message) { }
    }

    /// <summary>
    /// Returns false for an unknown name, which becomes an error only if the name is really needed.
    /// Numbers have to be handed over as double or JSON, since ToNumber rejects a boxed int.
    /// Scope.TryGet has this shape.
    /// </summary>
    public delegate bool VariableLookup(string name, out object? value);

    /// <summary>Replaces every "${…}" in <paramref name="text"/>; "$${" stands for a literal "${".</summary>
    public static string Interpolate(string text, VariableLookup vars)
    {
        if (!text.Contains("${")) return text;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            // Taking all three characters at once keeps the second dollar from being seen on the
            // next pass as the start of an expression.
            if (text[i] == '$' && i + 2 < text.Length && text[i + 1] == '$' && text[i + 2] == '{')
            {
                sb.Append("${");
                i += 3;
                continue;
            }
            if (text[i] == '$' && i + 1 < text.Length && text[i + 1] == '{')
            {
                int depth = 1, j = i + 2;
                // Stops on the matching brace, not after it. For "x${n}y", i is 1 and j goes from
                // 3 to 4, so the inner text has 4 - 1 - 2 = 1 character and reading resumes at 5.
                while (j < text.Length && depth > 0)
                {
                    if (text[j] == '{') depth++;
                    else if (text[j] == '}') depth--;
                    if (depth > 0) j++;
                }
                if (depth != 0) throw new EvalException($"unclosed ${{ in \"{text}\"");
                var inner = text.Substring(i + 2, j - i - 2);
                string? format = null;
                int colon = FormatColon(inner);
                if (colon >= 0)
                {
                    format = inner[(colon + 1)..];
                    inner = inner[..colon];
                }
                sb.Append(Format(Evaluate(inner, vars), format));
                i = j + 1;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }

    // The format colon is the last one outside quotes and outside a ?: pair.
    private static int FormatColon(string s)
    {
        // Counts the question marks still waiting for their colon. In "a ? b : c:D2" the first
        // colon pairs with the "?" and brings the count back to 0, so the second one is the format
        // colon. In "a ? b : c" none is left and the result is -1.
        int questions = 0;
        bool quoted = false;
        int found = -1;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\'') quoted = !quoted;
            if (quoted) continue;
            if (c == '?') questions++;
            else if (c == ':')
            {
                if (questions > 0) questions--;
                else found = i;
            }
        }
        return found;
    }

    /// <summary>
    /// Only doubles use the format; other kinds ignore it. A "D" format goes through long because
    /// .NET accepts it for integers only: 7 with "D2" gives "07". Without a format, whole numbers
    /// below 1e15 are written as integers, and the rest in round-trip form. The invariant culture
    /// keeps the decimal point the same on every machine.
    /// </summary>
    public static string Format(object? value, string? format) => value switch
    {
        null => "",
        double d when format != null && format.StartsWith('D') => ((long)Math.Round(d)).ToString(format, CultureInfo.InvariantCulture),
        double d => format != null ? d.ToString(format, CultureInfo.InvariantCulture)
            : d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture)
            : d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        JsonElement j => j.ValueKind == JsonValueKind.String ? j.GetString()! : j.GetRawText(),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// The result may still be a JsonElement when the expression only reads data.
    /// </summary>
    public static object? Evaluate(string source, VariableLookup vars)
    {
        var p = new Parser(source, vars);
        var v = p.ParseTernary();
        p.SkipSpace();
        // ParseTernary stops at the first thing it cannot continue with, so leftover text is an
        // error: "1 2" would otherwise quietly give 1.
        if (!p.AtEnd) throw new EvalException($"unexpected '{source[p.Pos..]}' in \"{source}\"");
        return v;
    }

    /// <summary>
    /// Texts count as numbers when they parse in the invariant culture, and booleans as 1 or 0.
    /// Null, objects and arrays throw, with the context put in front of the message.
    /// </summary>
    public static double ToNumber(object? v, string context) => v switch
    {
        double d => d,
        bool b => b ? 1 : 0,
        JsonElement { ValueKind: JsonValueKind.Number } j => j.GetDouble(),
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => throw new EvalException($"{context}: '{Format(v, null)}' is not a number"),
    };

    /// <summary>
    /// A JsonElement is judged by its kind alone, not by its content; a plain text is true when it
    /// is not empty.
    /// </summary>
    public static bool ToBool(object? v) => v switch
    {
        null => false,
        bool b => b,
        double d => d != 0,
        string s => s.Length > 0,
        JsonElement j => j.ValueKind is not (JsonValueKind.False or JsonValueKind.Null or JsonValueKind.Undefined),
        _ => true,
    };

    /// <summary>Plain values for JSON numbers, texts and booleans; objects and arrays stay JSON.</summary>
    public static object? Unwrap(object? v) => v is JsonElement j ? j.ValueKind switch
    {
        JsonValueKind.Number => j.GetDouble(),
        JsonValueKind.String => j.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => j,
    } : v;

    private sealed class Parser
    {
        private readonly string _s;
        private readonly VariableLookup _vars;
        public int Pos;

        public Parser(string s, VariableLookup vars)
        {
            _s = s;
            _vars = vars;
        }

        public bool AtEnd => Pos >= _s.Length;

        // Above zero while reading the branch a ?: does not take: it is read but not worked out,
        // so "d.shape == 'circle' ? d.r : d.w" needs no "w" on a circle.
        private int _skip;

        /// <summary>
        /// Reads a branch only to move Pos past it and drops its value. The finally keeps the count
        /// balanced when reading throws, as syntax errors are still reported inside a skipped
        /// branch.
        /// </summary>
        private object? Skipped(Func<object?> read)
        {
            _skip++;
            try { read(); }
            finally { _skip--; }
            return null;
        }

        public void SkipSpace()
        {
            while (Pos < _s.Length && char.IsWhiteSpace(_s[Pos])) Pos++;
        }

        /// <summary>
        /// Takes the operator if it comes next. On a miss only white space has been passed, so
        /// callers can try one operator after another.
        /// </summary>
        private bool Eat(string op)
        {
            SkipSpace();
            if (string.CompareOrdinal(_s, Pos, op, 0, op.Length) != 0) return false;
            // "=" must not eat the first half of "==", nor "<" of "<="
            if (op is "<" or ">" or "!" && Pos + 1 < _s.Length && _s[Pos + 1] == '=') return false;
            Pos += op.Length;
            return true;
        }

        public object? ParseTernary()
        {
            var c = ParseOr();
            if (Eat("?"))
            {
                // Inside an already skipped part, take is false and both branches are read
                // plainly, since _skip is above zero anyway. In "1 ? 2 : 1/0" the second branch is
                // read with _skip at 1, so the division does not throw and the result is 2. The
                // else branch calls this method again, which makes chained conditions group to the
                // right.
                bool take = _skip == 0 && ToBool(c);
                var a = take || _skip > 0 ? ParseTernary() : Skipped(ParseTernary);
                if (!Eat(":")) throw new EvalException($"':' expected in \"{_s}\"");
                var b = !take || _skip > 0 ? ParseTernary() : Skipped(ParseTernary);
                return take ? a : b;
            }
            return c;
        }

        private object? ParseOr()
        {
            var l = ParseAnd();
            // The right side is parsed into a variable first because parsing is what moves Pos;
            // calling ParseAnd behind the C# || would leave its text unread whenever the left side
            // is true. The result is a boolean, not one of the operands.
            while (Eat("||")) { var r = ParseAnd(); l = ToBool(l) || ToBool(r); }
            return l;
        }

        private object? ParseAnd()
        {
            var l = ParseCompare();
            // As in ParseOr, the right side is read before the values are combined, whatever the
            // left side is.
            while (Eat("&&")) { var r = ParseCompare(); l = ToBool(l) && ToBool(r); }
            return l;
        }

        private object? ParseCompare()
        {
            // Comparisons chain from the left on the boolean so far: "3 > 2 > 1" becomes true > 1,
            // then 1 > 1, which is false.
            var l = ParseSum();
            while (true)
            {
                if (Eat("==")) l = Same(l, ParseSum());
                else if (Eat("!=")) l = !Same(l, ParseSum());
                else if (Eat("<=")) l = Num(l) <= Num(ParseSum());
                else if (Eat(">=")) l = Num(l) >= Num(ParseSum());
                else if (Eat("<")) l = Num(l) < Num(ParseSum());
                else if (Eat(">")) l = Num(l) > Num(ParseSum());
                else return l;
            }
        }

        /// <summary>
        /// Unwraps both sides so that a number from data equals the same number written in the
        /// expression. There is no conversion between kinds: '5' == 5 is false, although '5' &lt; 6
        /// is worked out as numbers.
        /// </summary>
        private static bool Same(object? a, object? b)
        {
            a = Unwrap(a);
            b = Unwrap(b);
            if (a is double x && b is double y) return x == y;
            return Equals(a, b);
        }

        /// <summary>
        /// Gives 0 while skipping, because operands there may be null placeholders that ToNumber
        /// would reject.
        /// </summary>
        private double Num(object? v) => _skip > 0 ? 0 : ToNumber(Unwrap(v), $"\"{_s}\"");

        private object? ParseSum()
        {
            var l = ParseProduct();
            while (true)
            {
                if (Eat("+"))
                {
                    var r = ParseProduct();
                    var (ul, ur) = (Unwrap(l), Unwrap(r));
                    // One text operand is enough to join instead of add, decided pair by pair from
                    // the left: "1 + 2 + 'a'" gives "3a", while "'a' + 1 + 2" gives "a12".
                    l = ul is string || ur is string ? Format(ul, null) + Format(ur, null) : Num(ul) + Num(ur);
                }
                else if (Eat("-")) l = Num(l) - Num(ParseProduct());
                else return l;
            }
        }

        private object? ParseProduct()
        {
            var l = ParseUnary();
            while (true)
            {
                if (Eat("*")) l = Num(l) * Num(ParseUnary());
                else if (Eat("/"))
                {
                    var d = Num(ParseUnary());
                    if (d == 0 && _skip == 0) throw new EvalException($"division by zero in \"{_s}\"");
                    // A zero divisor gets this far only in a skipped branch, where the value is
                    // thrown away.
                    l = d == 0 ? 0 : Num(l) / d;
                }
                else if (Eat("%"))
                {
                    var d = Num(ParseUnary());
                    if (d == 0 && _skip == 0) throw new EvalException($"division by zero in \"{_s}\"");
                    var n = Num(l);
                    // Floored remainder, so the result takes the sign of the divisor, unlike the %
                    // of C#: -1 % 3 is -1 - 3 * floor(-1/3) = 2. An index that steps below zero
                    // therefore wraps around.
                    l = d == 0 ? 0 : n - d * Math.Floor(n / d);
                }
                else return l;
            }
        }

        private object? ParseUnary()
        {
            // Signs apply after the postfix reads, so "-a.b" negates a.b, and before any binary
            // operator, so "!a == b" compares !a with b.
            if (Eat("-")) return -Num(ParseUnary());
            if (Eat("!")) return !ToBool(ParseUnary());
            return ParsePostfix(ParseAtom());
        }

        private object? ParsePostfix(object? v)
        {
            while (true)
            {
                SkipSpace();
                if (Eat("["))
                {
                    var idx = ParseTernary();
                    if (!Eat("]")) throw new EvalException($"']' expected in \"{_s}\"");
                    // A dot needs a letter right after it, so a property whose name starts
                    // otherwise is reached with a quoted key, as in a['_x'].
                    v = Index(v, idx);
                }
                else if (Pos < _s.Length && _s[Pos] == '.' && Pos + 1 < _s.Length && char.IsLetter(_s[Pos + 1]))
                {
                    Pos++;
                    v = Member(v, Identifier());
                }
                else return v;
            }
        }

        private object? Index(object? v, object? idx)
        {
            if (_skip > 0) return null;
            if (v is JsonElement { ValueKind: JsonValueKind.Array } a)
            {
                // The cast drops the fraction, so 2.9 reads element 2.
                int i = (int)Num(idx);
                if (i < 0 || i >= a.GetArrayLength()) throw new EvalException($"index {i} is outside the list (length {a.GetArrayLength()}) in \"{_s}\"");
                return a[i];
            }
            if (Unwrap(idx) is string key) return Member(v, key);
            throw new EvalException($"cannot index '{Format(v, null)}' in \"{_s}\"");
        }

        private object? Member(object? v, string name)
        {
            if (_skip > 0) return null;
            if (v is JsonElement { ValueKind: JsonValueKind.Object } o)
            {
                // A property that exists with the value null is returned as a JSON null; only a
                // missing one throws.
                if (o.TryGetProperty(name, out var p)) return p;
                throw new EvalException($"the data has no '{name}' in \"{_s}\"");
            }
            if (v is JsonElement { ValueKind: JsonValueKind.Array } arr && name == "length") return (double)arr.GetArrayLength();
            throw new EvalException($"'{Format(v, null)}' has no '{name}' in \"{_s}\"");
        }

        /// <summary>
        /// Does not check the first character: callers have already seen that it is a letter, or an
        /// underscore in ParseAtom.
        /// </summary>
        private string Identifier()
        {
            int start = Pos;
            while (Pos < _s.Length && (char.IsLetterOrDigit(_s[Pos]) || _s[Pos] == '_')) Pos++;
            return _s[start..Pos];
        }

        private object? ParseAtom()
        {
            SkipSpace();
            if (AtEnd) throw new EvalException($"unexpected end of \"{_s}\"");
            char c = _s[Pos];
            if (c == '(')
            {
                Pos++;
                var v = ParseTernary();
                if (!Eat(")")) throw new EvalException($"')' expected in \"{_s}\"");
                return v;
            }
            if (c == '\'')
            {
                // There are no escapes: the text runs to the next single quote.
                int end = _s.IndexOf('\'', Pos + 1);
                if (end < 0) throw new EvalException($"unclosed quote in \"{_s}\"");
                var str = _s.Substring(Pos + 1, end - Pos - 1);
                Pos = end + 1;
                return str;
            }
            if (char.IsDigit(c) || c == '.')
            {
                int start = Pos;
                while (Pos < _s.Length && (char.IsDigit(_s[Pos]) || _s[Pos] == '.')) Pos++;
                return double.Parse(_s[start..Pos], CultureInfo.InvariantCulture);
            }
            if (char.IsLetter(c) || c == '_')
            {
                var id = Identifier();
                // The two literals are tested before the lookup, so a variable named true or false
                // cannot be read.
                if (id == "true") return true;
                if (id == "false") return false;
                SkipSpace();
                if (Pos < _s.Length && _s[Pos] == '(') return Call(id);
                if (!_vars(id, out var v))
                {
                    if (_skip > 0) return null;
                    throw new EvalException($"unknown name '{id}' in \"{_s}\"");
                }
                return v;
            }
            throw new EvalException($"unexpected '{c}' in \"{_s}\"");
        }

        private object? Call(string fn)
        {
            Pos++; // (
            var args = new List<object?>();
            if (!Eat(")"))
            {
                do args.Add(ParseTernary()); while (Eat(","));
                if (!Eat(")")) throw new EvalException($"')' expected after the arguments of {fn} in \"{_s}\"");
            }
            // Converts an argument only when a function asks for it, which lets len see its
            // argument unconverted. A missing argument throws even in a skipped branch, as does an
            // unknown function name.
            double A(int i) => i < args.Count ? Num(args[i]) : throw new EvalException($"{fn} needs {i + 1} arguments in \"{_s}\"");
            // round moves halves away from zero, so 2.5 gives 3, while a "D" format rounds 2.5 to
            // 2. sqrt treats negative input as 0. len counts the elements of a JSON array,
            // otherwise the characters of the value's text, so len(100) is 3.
            return fn switch
            {
                "floor" => Math.Floor(A(0)),
                "ceil" => Math.Ceiling(A(0)),
                "round" => Math.Round(A(0), MidpointRounding.AwayFromZero),
                "int" => Math.Truncate(A(0)),
                "abs" => Math.Abs(A(0)),
                "sqrt" => Math.Sqrt(Math.Max(0, A(0))),
                "min" => Math.Min(A(0), A(1)),
                "max" => Math.Max(A(0), A(1)),
                "len" => args.Count == 1 && args[0] is JsonElement { ValueKind: JsonValueKind.Array } a ? a.GetArrayLength()
                    : (double)Format(Unwrap(args.FirstOrDefault()), null).Length,
                _ => throw new EvalException($"unknown function '{fn}' in \"{_s}\""),
            };
        }
    }
}
