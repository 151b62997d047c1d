using System.Globalization;

namespace Zeb.OpenWorld;

/// <summary>A map document value that breaks the format; the reader skips the cell or entry it belongs to.</summary>
public sealed class MapFormatException(string message) : Exception(message);

/// <summary>The number rules of map documents.</summary>
public static class MapFormat
{
    /// <summary>
    /// An asset or waypoint list item as an int: integers must fit 32 bits, decimals round half to
    /// even, texts parse as decimal integers, booleans give 1 or 0, null gives 0.
    /// </summary>
    public static int ItemInt(object? v) => v switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        long l => throw new MapFormatException("integer " + l.ToString(CultureInfo.InvariantCulture) + " does not fit 32 bits"),
        double d when double.IsFinite(d) && Math.Round(d, MidpointRounding.ToEven) is >= int.MinValue and <= int.MaxValue
            => (int)Math.Round(d, MidpointRounding.ToEven),
        double d => throw new MapFormatException("number " + d.ToString(CultureInfo.InvariantCulture) + " does not fit 32 bits"),
        string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int p) => p,
        string s => throw new MapFormatException("text '" + s + "' is not an integer"),
        _ => throw new MapFormatException("a " + Describe(v) + " is not an integer"),
    };

    /// <summary>A "dst" item or sub-level coordinate: a JSON integer, of which the low 32 bits are kept.</summary>
    public static int StrictInt(object? v) => v switch
    {
        long l => unchecked((int)l),
        int i => i,
        _ => throw new MapFormatException("a " + Describe(v) + " where an integer belongs"),
    };

    public static string Describe(object? v) => v switch
    {
        null => "null",
        string => "text",
        bool => "boolean",
        long or int => "integer",
        double => "decimal",
        IList<object?> => "list",
        IDictionary<string, object?> => "object",
        _ => v.GetType().Name,
    };
}
