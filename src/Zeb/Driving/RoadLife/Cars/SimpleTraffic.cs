using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>A kinematic traffic car pushed along the lane graph.</summary>
public partial class SimpleTraffic : Component
{
}
