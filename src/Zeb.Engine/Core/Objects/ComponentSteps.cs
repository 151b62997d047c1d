/*
 * Gives each overridable component step its own bit, so that Component.Describe can fold a type's
 * overrides into one mask and Component.Has can test it with a single AND.
 */
using System.Collections;
using System.Reflection;

namespace Zeb.Engine.Core;

/// <summary>Steps a component type overrides; the loop only calls these.</summary>
[Flags]
public enum ComponentSteps
{
    None = 0,
    Create = 1 << 0,
    Start = 1 << 1,
    Enable = 1 << 2,
    Disable = 1 << 3,
    Frame = 1 << 4,
    LateFrame = 1 << 5,
    PhysicsStep = 1 << 6,
    TriggerEnter = 1 << 7,
    TriggerExit = 1 << 8,
    Collision = 1 << 9,
    Visible = 1 << 10,
    Invisible = 1 << 11,
    Destroy = 1 << 12,
    CollisionStay = 1 << 13,
    CollisionExit = 1 << 14,
}
