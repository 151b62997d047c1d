using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zeb.ProfileServer;

/// <summary>
/// Reads a request as the game frames it: "data" (Base64 of the payload's JSON, not percent-encoded)
/// from the body ("data=…") or the query, and "serial" (Base64 of the MD5 of offset + constant + json +
/// offset) from the query. Both are read raw: form decoding would turn Base64's "+" into a space.
/// </summary>
public static class Framing
{
    /// <summary>The payload of a well-framed request, or null with the reason.</summary>
    public static JsonObject? Read(string rawQuery, string rawBody, string offset, string constant, out string? why)
    {
        string? data = Field(rawBody, "data") ?? Field(rawQuery, "data");
        string? serial = Field(rawQuery, "serial");
        why = null;
        if (data == null || serial == null) { why = "no data or serial"; return null; }
        string json;
        try { json = new UTF8Encoding(false, true).GetString(Convert.FromBase64String(data)); }
        catch (Exception e) when (e is FormatException or ArgumentException) { why = "data is not Base64 UTF-8"; return null; }
        if (!FixedEquals(Digest(offset, constant + json), serial)) { why = "serial does not match"; return null; }
        try
        {
            var node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
            if (node is JsonObject o) return o;
            why = "payload is not an object";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            why = "payload is not JSON (" + e.GetType().Name + ")";
        }
        return null;
    }

    /// <summary>Base64 of the MD5 of <paramref name="offset"/> + <paramref name="text"/> + <paramref name="offset"/>.</summary>
    public static string Digest(string offset, string text)
        => Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(offset + text + offset)));

    public static bool FixedEquals(string a, string b)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>The raw value of <paramref name="name"/> in "a=1&amp;b=2" (a leading "?" allowed), undecoded.</summary>
    internal static string? Field(string raw, string name)
    {
        var span = raw.AsSpan();
        if (span.StartsWith("?")) span = span[1..];
        foreach (var part in span.ToString().Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part.AsSpan(0, eq).SequenceEqual(name)) return part[(eq + 1)..].Trim();
        }
        return null;
    }
}
