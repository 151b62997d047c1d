using System.Globalization;

namespace Zeb.Driving;

/// <summary>Decimal texts of small whole numbers, made once, so read-outs that change every frame allocate nothing.</summary>
public static class NumberText
{
    private static readonly string[] Cache = MakeCache(1000);

    private static string[] MakeCache(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value) => (uint)value < (uint)Cache.Length ? Cache[value] : value.ToString(CultureInfo.InvariantCulture);
}
