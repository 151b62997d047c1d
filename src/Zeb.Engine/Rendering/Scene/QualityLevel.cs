using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>One quality level: how far cameras draw and which expensive features run.</summary>
public sealed record QualityLevel(string Name, float DrawDistance, bool Mirrors, bool Shadows, int MaxLights);
