using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zeb.Engine.Data;

/// <summary>
/// Reading JSON that comes from files and servers. A duplicate key is a damaged text, found while
/// parsing rather than on first use; and what a log may say about a failed read is its kind and
/// place, never the text around it (which can hold device ids, tokens and ciphertexts).
/// </summary>
public static class StrictJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <summary>Parses a text; throws <see cref="JsonException"/> when it is malformed or repeats a key.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, null, Options);

    /// <summary>The exception's type and, when the reader knew it, the line and byte where reading stopped.</summary>
    public static string Describe(Exception e)
    {
        string kind = e.GetType().Name;
        if (e is JsonException { BytePositionInLine: { } column } j)
            return kind + " at line " + ((j.LineNumber ?? 0) + 1) + ", byte " + (column + 1);
        return kind;
    }
}
