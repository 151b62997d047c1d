using StbTrueTypeSharp;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using static StbTrueTypeSharp.StbTrueType;

namespace Zeb.Engine.Rendering.Text;

/// <summary>Preferred size of a laid-out text.</summary>
public readonly record struct TextSize(float Width, float Height, int Lines);
