using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zeb.Engine.Core;
using Zeb.Engine.Data;

namespace Zeb.Foundation;

/// <summary>
/// The loose JSON model the player document uses: objects are ordered string-keyed dictionaries,
/// arrays are object lists, integers come back as <see cref="long"/> and other numbers as
/// <see cref="double"/>. Writing keeps insertion order and the invariant culture.
/// </summary>
public static class QVJson
{
    /// <summary>
    /// Parses a JSON text; throws <see cref="JsonException"/> on malformed input, whatever the reader
    /// met (an escape that makes no text, such as a lone surrogate, included), with where it stopped.
    /// </summary>
    public static object? Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        try
        {
            if (!reader.Read()) throw new JsonException("Empty JSON text.");
            var value = ReadValue(ref reader);
            if (reader.Read()) throw new JsonException("Text after the JSON value.");
            return value;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw At(bytes, reader.TokenStartIndex, e);
        }
    }

    // A reader failure with the line and byte of the token it stopped at.
    private static JsonException At(byte[] bytes, long index, Exception inner)
    {
        int end = (int)Math.Clamp(index, 0, bytes.Length);
        int lastBreak = Array.LastIndexOf(bytes, (byte)'\n', Math.Max(0, end - 1), end);
        int line = 0;
        for (int i = 0; i < end; i++) if (bytes[i] == '\n') line++;
        return new JsonException("Unreadable JSON value.", null, line, end - lastBreak - 1, inner);
    }

    /// <summary>
    /// The parsed text when it is a JSON object, else null. Malformed text also gives null, and a log
    /// line naming <paramref name="what"/> and where reading stopped (never the text itself).
    /// </summary>
    public static OrderedDictionary<string, object?>? TryParseObject(string? text, string what = "JSON text")
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return Parse(text) as OrderedDictionary<string, object?>; }
        catch (JsonException e)
        {
            Log.Warning(what + " unreadable (" + StrictJson.Describe(e) + ")");
            return null;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var d = new OrderedDictionary<string, object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    r.Read();
                    d[key] = ReadValue(ref r);
                }
                return d;
            }
            case JsonTokenType.StartArray:
            {
                var l = new List<object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) l.Add(ReadValue(ref r));
                return l;
            }
            case JsonTokenType.String: return r.GetString();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            case JsonTokenType.Number:
            {
                var span = r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan.ToArray();
                bool integral = Array.IndexOf(span, (byte)'.') < 0 && Array.IndexOf(span, (byte)'e') < 0 && Array.IndexOf(span, (byte)'E') < 0;
                if (integral && r.TryGetInt64(out long l)) return l;
                return r.GetDouble();
            }
            default: throw new JsonException("Unexpected JSON token " + r.TokenType + ".");
        }
    }

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder(256);
        Write(sb, value);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case float f: WriteReal(sb, float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0"); break;
            case double d: WriteReal(sb, double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0"); break;
            case short or ushort or byte or sbyte or uint or ulong or decimal:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            case IDictionary<string, object?> dict:
            {
                sb.Append('{');
                bool first = true;
                foreach (var kv in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, kv.Key);
                    sb.Append(':');
                    Write(sb, kv.Value);
                }
                sb.Append('}');
                break;
            }
            case System.Collections.IEnumerable list:
            {
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Write(sb, item);
                }
                sb.Append(']');
                break;
            }
            default: WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    // A real number always carries a fraction or exponent so that it reads back as a real.
    private static void WriteReal(StringBuilder sb, string text)
    {
        sb.Append(text);
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0) sb.Append(".0");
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
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
