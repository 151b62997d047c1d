/*
 * Supplies start-up screens with centred labels and an animated row of dots. BusyDots.Create
 * builds the dot sprites first and adds the component last, because the component gathers its
 * children once and then only changes their alpha each frame.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;

namespace Zeb.Content.Scenes;

/// <summary>Widgets of the start-up scenes: centred labels on the 1280 x 720 canvas (origin at its centre, y up).</summary>
internal static class StartupUi
{
    public static readonly Color Accent = new(0.95f, 0.62f, 0.12f);

    public static UiLabel Label(Transform parent, string name, string text, Vector2 at, float fontSize, Color color, float width = 1100f)
    {
        var l = new GameObject(name).AddComponent<UiLabel>();
        l.Transform.SetParent(parent, false);
        l.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        l.Size = new Vector2(width, fontSize * 2.6f);
        l.FontSize = fontSize;
        l.Alignment = TextAlign.Center;
        // With markup off, square brackets in the text are shown as typed instead of being read as
        // colour codes.
        l.SupportMarkup = false;
        l.Text = text;
        l.Color = color;
        return l;
    }
}

/// <summary>A busy indicator: its child dots light up one after another.</summary>
public sealed class BusyDots : Component
{
    private readonly List<UiWidget> _dots = new();

    /// <summary>
    /// Children are gathered once, so dots added later are not animated; children without a
    /// UiWidget are skipped.
    /// </summary>
    protected override void OnCreate()
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<UiWidget>() is { } w) _dots.Add(w);
    }

    protected override void OnFrame()
    {
        // The phase advances 2.5 dots per second, so three dots take 1.2 s per cycle. Max keeps
        // the divisor at least 1, since a remainder by zero would give NaN.
        float phase = (float)(Time.UnscaledTime * 2.5 % Math.Max(1, _dots.Count));
        for (int i = 0; i < _dots.Count; i++)
        {
            float d = MathF.Abs(phase - i);
            // Brightness falls off with distance from the phase. At phase 0.25 the first dot has
            // alpha 0.8125, the second 0.4375 and the third the floor of 0.25.
            _dots[i].Alpha = 0.25f + 0.75f * MathF.Max(0f, 1f - d);
        }
    }

    /// <summary>Three dots under <paramref name="parent"/> at <paramref name="at"/>.</summary>
    public static GameObject Create(Transform parent, Vector2 at, Color color)
    {
        var go = new GameObject("Loading");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        for (int i = 0; i < 3; i++)
        {
            var s = new GameObject("Dot" + i).AddComponent<UiSprite>();
            s.Transform.SetParent(go.Transform, false);
            s.Transform.LocalPosition = new Vector3((i - 1) * 22f, 0f, 0f);
            s.SpriteName = "Circle";
            s.Size = new Vector2(12f, 12f);
            s.Color = color;
        }
        go.AddComponent<BusyDots>();
        return go;
    }
}
