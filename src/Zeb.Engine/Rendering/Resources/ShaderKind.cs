using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>How a shader blends and lights; back-ends map each kind to their program.</summary>
public enum ShaderKind { Lit, Unlit, Transparent, Sky, Particles, Ui }
