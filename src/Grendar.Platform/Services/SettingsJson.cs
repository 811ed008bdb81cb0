using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Grendar.Platform;

/// <summary>
/// Reads and writes the JSON of the product settings files through System.Text.Json: comments and
/// trailing commas allowed, as in a hand-edited file; otherwise strict JSON, at most
/// <see cref="MaxDepth"/> deep.
/// <para>A value is an <see cref="Obj"/>, a <c>List&lt;object?&gt;</c> (array), a <c>string</c>, a
/// <see cref="Number"/> (its text as written), a boxed <c>bool</c>, or null.</para>
/// </summary>
internal static class SettingsJson
{
    /// <summary>Deeper nesting is refused (the JSON library's own default).</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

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
        var utf8 = Encoding.UTF8.GetBytes(text);
        try
        {
            using var doc = JsonDocument.Parse(utf8, Options);
            return Value(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {Reason(e.Message)}");
        }
        catch (InvalidOperationException)
        {
            // Valid JSON, but a text escapes half of a surrogate pair: no string can hold it.
            var (line, column) = LoneSurrogateAt(utf8);
            throw new FormatException($"not JSON at line {line}, column {column}: a lone surrogate escape");
        }
    }

    private static object? Value(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new Obj();
                foreach (var p in e.EnumerateObject()) o.Set(p.Name, Value(p.Value));
                return o;
            case JsonValueKind.Array:
                var a = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) a.Add(Value(item));
                return a;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return new Number(e.GetRawText());
            case JsonValueKind.True: return True;
            case JsonValueKind.False: return False;
            default: return null;
        }
    }

    // The library's message without its own position, which is zero-based.
    private static string Reason(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }

    /// <summary>Line and column (from 1, the column in bytes) of the first text that does not read as a string.</summary>
    private static (long line, long column) LoneSurrogateAt(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException) { return Position(utf8, reader.TokenStartIndex); }
        }
        return (1, 1);
    }

    private static (long line, long column) Position(byte[] utf8, long offset)
    {
        long line = 1, lineStart = 0;
        for (long i = 0; i < offset; i++)
            if (utf8[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return (line, offset - lineStart + 1);
    }

    /// <summary>A value of this model as compact JSON.</summary>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case Number n: w.WriteRawValue(n.Text, skipInputValidation: true); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Obj o:
                w.WriteStartObject();
                for (int i = 0; i < o.Count; i++)
                {
                    w.WritePropertyName(o.Keys[i]);
                    Write(w, o.Values[i]);
                }
                w.WriteEndObject();
                break;
            case List<object?> a:
                w.WriteStartArray();
                foreach (var item in a) Write(w, item);
                w.WriteEndArray();
                break;
            default: throw new ArgumentException($"not a settings value: {value.GetType().Name}", nameof(value));
        }
    }
}
