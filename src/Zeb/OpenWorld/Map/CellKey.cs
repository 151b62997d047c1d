using System.Globalization;

namespace Zeb.OpenWorld;

/// <summary>The text key of a grid cell: column, "_", row, in plain decimal ("-3_5").</summary>
public static class CellKey
{
    public static string Of(int x, int y) =>
        x.ToString(CultureInfo.InvariantCulture) + "_" + y.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key from a table of keys already made, so streaming and searches make no new texts.</summary>
    public static string Of(int x, int y, Dictionary<(int, int), string> made)
    {
        if (!made.TryGetValue((x, y), out var k)) made[(x, y)] = k = Of(x, y);
        return k;
    }

    /// <summary>Splits at the first "_"; both halves must be decimal integers.</summary>
    public static bool TryParse(string? key, out int x, out int y)
    {
        x = y = 0;
        if (string.IsNullOrEmpty(key)) return false;
        int i = key.IndexOf('_');
        if (i <= 0) return false;
        return int.TryParse(key.AsSpan(0, i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x)
            && int.TryParse(key.AsSpan(i + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out y);
    }

    /// <summary>True only for the key's one written form: "01_2" or "+1_2" stand for 1_2 but are not it.</summary>
    public static bool IsCanonical(string key, int x, int y) => key == Of(x, y);
}
