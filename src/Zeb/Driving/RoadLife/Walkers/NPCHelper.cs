using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>On a walker's renderer: tells the walker when it comes into and goes out of view.</summary>
public sealed class NPCHelper : Component
{
    public NPCMovement? NPC;

    protected override void OnVisible() => NPC?.SetVisible(true);

    protected override void OnInvisible() => NPC?.SetVisible(false);
}
