namespace Zeb.Engine.Rendering.Text;

/// <summary>A laid-out line: the characters [Start, End) of the text, its width without trailing spaces, its baseline.</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Baseline);
