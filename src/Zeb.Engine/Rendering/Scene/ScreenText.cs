using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>Plain screen text at a pixel position on the 1280 x 720 reference canvas (development read-outs).</summary>
public sealed class ScreenText : Component, IRegistered
{
    public const float CanvasWidth = 1280f, CanvasHeight = 720f;

    private string _text = "";
    private char[] _chars = [];
    private int _charCount;
    private bool _fromChars;

    public string Text
    {
        get
        {
            if (_fromChars)
            {
                _text = new string(_chars, 0, _charCount);
                _fromChars = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _fromChars = false;
        }
    }

    /// <summary>Sets the text from characters without making a string, for read-outs rebuilt as they change.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _fromChars = true;
    }

    private ReadOnlySpan<char> Shown => _fromChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();
    public Vector2 Position { get; set; }
    public float Size { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    /// <summary>0 left, 0.5 centre, 1 right of <see cref="Position"/>.</summary>
    public float Align { get; set; }
    /// <summary>Font to draw with; the game's font when not set.</summary>
    public Font? Font { get; set; }

    int IRegistered.RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of(Engine).ScreenTexts.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).ScreenTexts.Remove(this);

    /// <summary>Adds every enabled screen text of a world to a draw list, scaling the canvas to the screen.</summary>
    public static void AddAll(RenderWorld world, DrawList2D list, TextLayout layout, float screenWidth, float screenHeight)
    {
        float scale = MathF.Min(screenWidth / CanvasWidth, screenHeight / CanvasHeight);
        foreach (var t in world.ScreenTexts.Items)
        {
            var shown = t.Shown;
            if (shown.IsEmpty) continue;
            layout.Layout(t.Font ?? Rendering.Text.Font.Default, shown, t.Size);
            var pos = new Vector2(t.Position.X * scale - layout.Width * scale * t.Align, t.Position.Y * scale);
            list.AddText(layout, pos, t.Color, scale);
        }
    }
}
