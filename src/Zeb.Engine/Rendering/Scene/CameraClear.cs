using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>What a camera fills its viewport with before drawing.</summary>
public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }
