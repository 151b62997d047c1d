/*
 * Turns command-line arguments into a case-insensitive table of option names and text values.
 * Parse fills it and gathers stray arguments as errors instead of throwing; Has, Get and GetInt
 * then query it, and Set overrides an entry.
 */
namespace Zeb.Engine.Core;

/// <summary>Command-line development options ("--name value" pairs and bare "--flag"s).</summary>
public sealed class LaunchOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public static LaunchOptions Parse(IReadOnlyList<string> args, out List<string> errors)
    {
        var o = new LaunchOptions();
        errors = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                errors.Add("unexpected argument '" + a + "'");
                continue;
            }
            string key = a[2..];
            int eq = key.IndexOf('=');
            // The "--name=value" form splits at the first '=', so "--a=b=c" stores "b=c" under
            // "a".
            if (eq >= 0) { o._values[key[..eq]] = key[(eq + 1)..]; continue; }
            // The next argument is the value unless it starts with "--", so "--offset -5" keeps
            // -5; a repeated name overwrites.
            if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o._values[key] = args[++i];
            else o._values[key] = "";
        }
        return o;
    }

    public bool Has(string key) => _values.ContainsKey(key);
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => _values[key] = value;

    /// <summary>
    /// Null covers a missing key, text that is no integer and a number beyond int.
    /// </summary>
    public int? GetInt(string key)
        => _values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;
}
