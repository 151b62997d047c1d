using System.Text;
using System.Text.Json;

namespace Zeb.OpenWorld;

/// <summary>
/// Finds cell keys written twice in a document's "Cells" object. The JSON reader keeps only the
/// last of equal keys, so a repeat would otherwise vanish without a word.
/// </summary>
public static class MapKeys
{
    public static List<string> Repeated(string text)
    {
        var found = new List<string>();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return found;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isCells = reader.ValueTextEquals("Cells");
                reader.Read();
                if (!isCells || reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); continue; }
                var seen = new HashSet<string>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    if (!seen.Add(key) && !found.Contains(key)) found.Add(key);
                    reader.Read();
                    reader.Skip();
                }
                return found;
            }
        }
        catch (JsonException) { }
        return found;
    }
}
