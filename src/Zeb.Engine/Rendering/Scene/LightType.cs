/*
 * Decides light selection: Directional skips the range-against-frustum test and alone can cast
 * shadows.
 */
using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
