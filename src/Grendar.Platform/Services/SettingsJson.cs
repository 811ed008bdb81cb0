/*
 * Turns settings text into a tree of plain objects and such a tree back into text. Parse runs a
 * Reader over the string: Value looks at one character and hands over to the method for that kind
 * of value, and objects and arrays call Value again for their contents. The reading methods share
 * one position, which each leaves just after what it took, so the next can go on from there.
 * Errors go through Fail, which throws, so a caller gets either a whole tree or an exception.
 * Write walks the tree by runtime type; comments and spacing are not in the tree and so do not
 * come back.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Grendar.Platform;

/// <summary>
/// Reads and writes the JSON of the product settings files: comments and trailing commas allowed, as
/// in a hand-edited file; otherwise strict JSON. The settings are read at every start, long before
/// anything else needs JSON (most runs never do), and the JSON library's image and code cost about a
/// megabyte of resident memory to read a few kilobytes: this reader is all the start needs.
/// <para>A value is an <see cref="Obj"/>, a <c>List&lt;object?&gt;</c> (array), a <c>string</c>, a
/// <see cref="Number"/> (its text as written), a boxed <c>bool</c>, or null.</para>
/// </summary>
internal static class SettingsJson
{
    /// <summary>Deeper nesting is refused (as the JSON library refuses it by default).</summary>
    public const int MaxDepth = 64;

    /// <summary>An object: its keys in the order first written; a key written again takes the later value in the first one's place.</summary>
    internal sealed class Obj
    {
        /// <summary>
        /// Runs parallel to Values: the value of Keys[i] is Values[i]. Code that adds, removes or
        /// reorders in one list must do the same in the other.
        /// </summary>
        public readonly List<string> Keys = new();
        public readonly List<object?> Values = new();

        public int Count => Keys.Count;

        /// <summary>
        /// The return value tells a missing key from a key whose value is JSON null; the out value
        /// is null in both cases. The search is linear and case-sensitive.
        /// </summary>
        public bool TryGet(string key, out object? value)
        {
            int i = Keys.IndexOf(key);
            value = i >= 0 ? Values[i] : null;
            return i >= 0;
        }

        /// <summary>
        /// Replacing in place keeps each key single: {"a":1,"b":2,"a":3} ends with keys a, b and
        /// values 3, 2.
        /// </summary>
        public void Set(string key, object? value)
        {
            int i = Keys.IndexOf(key);
            if (i >= 0) Values[i] = value;
            else { Keys.Add(key); Values.Add(value); }
        }
    }

    /// <summary>A number, kept as written so that reading it as text gives it back unchanged.</summary>
    internal sealed class Number(string text)
    {
        /// <summary>
        /// Nothing here converts the text or checks its range, so 1.50 stays 1.50 and 1e999 is
        /// accepted; whoever needs a numeric value has to parse it.
        /// </summary>
        public readonly string Text = text;
    }

    /// <summary>
    /// Boxed once and shared, so reading a true or false allocates nothing.
    /// </summary>
    private static readonly object True = true, False = false;

    /// <summary>The value of a whole JSON text; <see cref="FormatException"/> (with line and column) when it is not JSON.</summary>
    public static object? Parse(string text)
    {
        var r = new Reader(text);
        r.SkipSpace();
        var value = r.Value(0);
        r.SkipSpace();
        // Value stops at the end of the first value, so without this check "{} x" would pass with
        // its tail ignored.
        if (!r.AtEnd) r.Fail("more text after the value");
        return value;
    }

    /// <summary>The value as compact JSON (strings escaped, numbers as written).</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// Only the types Parse produces are accepted. A boxed int, for example, reaches the default
    /// case and throws; it has to be wrapped in a Number first.
    /// </summary>
    private static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case Number n: sb.Append(n.Text); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case Obj o:
                sb.Append('{');
                for (int i = 0; i < o.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteString(sb, o.Keys[i]);
                    sb.Append(':');
                    Write(sb, o.Values[i]);
                }
                sb.Append('}');
                break;
            case List<object?> a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, a[i]);
                }
                sb.Append(']');
                break;
            default: throw new ArgumentException($"not a settings value: {value.GetType().Name}", nameof(value));
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// A mutable struct: a copy would advance on its own, so it has to stay in one non-readonly
    /// variable, as in Parse.
    /// </summary>
    private struct Reader(string text)
    {
        private readonly string _s = text;
        private int _i;

        public readonly bool AtEnd => _i >= _s.Length;

        public readonly void Fail(string what)
        {
            int line = 1, col = 1;
            for (int k = 0; k < _i && k < _s.Length; k++)
            {
                if (_s[k] == '\n') { line++; col = 1; }
                else col++;
            }
            throw new FormatException($"{what} at line {line}, column {col}");
        }

        /// <summary>Whitespace and comments, which may stand wherever whitespace may.</summary>
        public void SkipSpace()
        {
            while (_i < _s.Length)
            {
                char c = _s[_i];
                if (c is ' ' or '\t' or '\n' or '\r') { _i++; continue; }
                if (c != '/') return;
                if (_i + 1 < _s.Length && _s[_i + 1] == '/')
                {
                    // Stops at the line break without taking it; the outer loop then skips it as
                    // whitespace.
                    _i += 2;
                    while (_i < _s.Length && _s[_i] is not ('\n' or '\r')) _i++;
                }
                else if (_i + 1 < _s.Length && _s[_i + 1] == '*')
                {
                    int end = _s.IndexOf("*/", _i + 2, StringComparison.Ordinal);
                    if (end < 0) Fail("unterminated comment");
                    _i = end + 2;
                }
                else Fail("'/' outside a comment");
            }
        }

        /// <summary>
        /// Expects the position on the value's first character, with space already skipped. The
        /// depth is the number of containers around the value.
        /// </summary>
        public object? Value(int depth)
        {
            if (AtEnd) Fail("end of text where a value was expected");
            char c = _s[_i];
            switch (c)
            {
                case '{': return Object(depth + 1);
                case '[': return Array(depth + 1);
                case '"': return String();
                case 't': Literal("true"); return True;
                case 'f': Literal("false"); return False;
                case 'n': Literal("null"); return null;
                default:
                    if (c == '-' || c is >= '0' and <= '9') return Num();
                    Fail($"'{c}' cannot start a value");
                    // Not reached, as Fail throws; the compiler cannot know that and wants a
                    // return.
                    return null;
            }
        }

        private Obj Object(int depth)
        {
            // The outermost container has depth 1, so 64 nested containers are read and the 65th
            // is refused. This bounds the recursion.
            if (depth > MaxDepth) Fail($"nesting deeper than {MaxDepth}");
            var o = new Obj();
            _i++; // {
            SkipSpace();
            // The empty object needs its own exit because the loop insists on a name first; that
            // also makes "{,}" an error.
            if (!AtEnd && _s[_i] == '}') { _i++; return o; }
            while (true)
            {
                if (AtEnd || _s[_i] != '"') Fail("a property name in double quotes expected");
                string key = String();
                SkipSpace();
                if (AtEnd || _s[_i] != ':') Fail("':' expected after a property name");
                _i++;
                SkipSpace();
                o.Set(key, Value(depth));
                SkipSpace();
                if (AtEnd) Fail("end of text inside an object");
                char c = _s[_i++];
                if (c == '}') return o;
                // The character was already taken, so step back to make the error point at it.
                if (c != ',') { _i--; Fail("',' or '}' expected"); }
                SkipSpace();
                if (!AtEnd && _s[_i] == '}') { _i++; return o; } // trailing comma
            }
        }

        private List<object?> Array(int depth)
        {
            if (depth > MaxDepth) Fail($"nesting deeper than {MaxDepth}");
            var a = new List<object?>();
            _i++; // [
            SkipSpace();
            if (!AtEnd && _s[_i] == ']') { _i++; return a; }
            while (true)
            {
                // A second comma, as in [1,,2], fails here, since ',' cannot start a value; [1,]
                // leaves through the trailing comma check below with one element.
                a.Add(Value(depth));
                SkipSpace();
                if (AtEnd) Fail("end of text inside an array");
                char c = _s[_i++];
                if (c == ']') return a;
                if (c != ',') { _i--; Fail("',' or ']' expected"); }
                SkipSpace();
                if (!AtEnd && _s[_i] == ']') { _i++; return a; } // trailing comma
            }
        }

        private void Literal(string word)
        {
            // The comparison copes with text that ends early: "tru" is simply unequal. Letters
            // after the word are left to the caller, which rejects the x of "truex" because it
            // expects a separator or the end.
            if (string.CompareOrdinal(_s, _i, word, 0, word.Length) != 0) Fail($"'{word}' misspelt");
            _i += word.Length;
        }

        private Number Num()
        {
            int start = _i;
            if (_s[_i] == '-') _i++;
            if (AtEnd || !IsDigit(_s[_i])) Fail("a digit expected");
            // A leading zero stands alone, so for 012 the position stops at the 1 and the last
            // check refuses it.
            if (_s[_i] == '0') _i++;
            else while (!AtEnd && IsDigit(_s[_i])) _i++;
            if (!AtEnd && _s[_i] == '.')
            {
                _i++;
                if (AtEnd || !IsDigit(_s[_i])) Fail("a digit expected after the decimal point");
                while (!AtEnd && IsDigit(_s[_i])) _i++;
            }
            if (!AtEnd && _s[_i] is 'e' or 'E')
            {
                _i++;
                if (!AtEnd && _s[_i] is '+' or '-') _i++;
                if (AtEnd || !IsDigit(_s[_i])) Fail("a digit expected in the exponent");
                while (!AtEnd && IsDigit(_s[_i])) _i++;
            }
            // Catches what runs straight on from a number, such as 1.2.3 or 12px, with a clearer
            // message than the caller's complaint about a missing separator.
            if (!AtEnd && (IsDigit(_s[_i]) || char.IsLetter(_s[_i]) || _s[_i] == '.')) Fail("not a number");
            return new Number(_s.Substring(start, _i - start));
        }

        private static bool IsDigit(char c) => c is >= '0' and <= '9';

        private string String()
        {
            _i++; // opening quote
            int start = _i;
            // Most strings have no escape: take them in one piece.
            while (_i < _s.Length && _s[_i] != '"' && _s[_i] != '\\' && _s[_i] >= ' ') _i++;
            // The length uses the position before the increment, which then steps over the closing
            // quote.
            if (_i < _s.Length && _s[_i] == '"') return _s.Substring(start, _i++ - start);
            var sb = new StringBuilder();
            // The run above stopped at an escape, a control character or the end of the text. Keep
            // what it passed; the loop resumes at that same character and deals with each case.
            sb.Append(_s, start, _i - start);
            while (true)
            {
                if (AtEnd) Fail("unterminated string");
                char c = _s[_i];
                if (c == '"') { _i++; return sb.ToString(); }
                if (c < ' ') Fail("a control character inside a string");
                if (c != '\\') { sb.Append(c); _i++; continue; }
                if (_i + 1 >= _s.Length) Fail("unterminated string");
                char e = _s[_i + 1];
                // Moves past the backslash and the letter together, so that Hex4 starts on the
                // first digit; the default case goes back by two to report the backslash.
                _i += 2;
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                    {
                        char u = Hex4();
                        if (char.IsHighSurrogate(u))
                        {
                            if (_i + 1 >= _s.Length || _s[_i] != '\\' || _s[_i + 1] != 'u') Fail("a lone surrogate escape");
                            _i += 2;
                            char low = Hex4();
                            if (!char.IsLowSurrogate(low)) Fail("a lone surrogate escape");
                            sb.Append(u).Append(low);
                        }
                        else if (char.IsLowSurrogate(u)) Fail("a lone surrogate escape");
                        else sb.Append(u);
                        break;
                    }
                    default: _i -= 2; Fail($"'\\{e}' is not an escape"); break;
                }
            }
        }

        private char Hex4()
        {
            // Checked up front so that the loop can index four characters freely.
            if (_i + 4 > _s.Length) Fail("four hex digits expected after \\u");
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                char h = _s[_i + k];
                int d = h switch
                {
                    >= '0' and <= '9' => h - '0',
                    >= 'a' and <= 'f' => h - 'a' + 10,
                    >= 'A' and <= 'F' => h - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) Fail("four hex digits expected after \\u");
                // Each digit shifts the earlier ones up by one hex place: 0041 gives 0, 0, 4, then
                // 4 * 16 + 1 = 65, the letter A. Four digits reach at most 65535, so the cast to
                // char loses nothing.
                v = v * 16 + d;
            }
            _i += 4;
            return (char)v;
        }
    }
}
