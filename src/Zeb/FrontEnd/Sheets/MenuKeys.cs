using System.Globalization;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>Key progress as every sheet shows it: the share of the way from the last key's threshold to the next.</summary>
public static class MenuKeys
{
    /// <summary>Thresholds of the keys <c>TotalTokens</c> and <c>TotalTokens</c> + 1.</summary>
    public static (int a, int b) Thresholds(LocalPlayer p) => (Globals.GetTokenValue(p.TotalTokens), Globals.GetTokenValue(p.TotalTokens + 1));

    /// <summary>(XP - a) x 100 / (b - a) in whole percent, 0 when both thresholds are equal.</summary>
    public static int Percent(LocalPlayer p)
    {
        var (a, b) = Thresholds(p);
        return b == a ? 0 : (p.XP - a) * 100 / (b - a);
    }

    public static float Fill(LocalPlayer p)
    {
        var (a, b) = Thresholds(p);
        return b == a ? 0f : (float)(p.XP - a) / (b - a);
    }

    /// <summary>Writes the percentage, the bar's fill and the keys in hand ("x" + keys).</summary>
    public static void Show(LocalPlayer p, UiLabel? percent, UiSprite? fill, UiLabel? tokens = null)
    {
        if (percent != null) percent.Text = Percent(p).ToString(CultureInfo.InvariantCulture) + "%";
        if (fill != null) fill.FillAmount = Fill(p);
        if (tokens != null) tokens.Text = "x" + p.Tokens.ToString(CultureInfo.InvariantCulture);
    }
}
