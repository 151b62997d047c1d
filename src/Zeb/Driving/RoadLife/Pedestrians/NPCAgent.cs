using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>A pedestrian wandering between destination points over the walk graph.</summary>
public partial class NPCAgent : Component
{
}
