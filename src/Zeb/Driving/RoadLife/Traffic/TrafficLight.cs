/*
 * No colour is stored here: the setters all go through SetLights, which switches the lamp objects,
 * and the Is properties read those objects' active flags back.
 */
using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>One signal head: its three lamp objects, each shown while lit.</summary>
public sealed class TrafficLight : Component
{
    public GameObject? GreenLight, YellowLight, RedLight;

    /// <summary>
    /// An unassigned lamp reads as unlit, and red and yellow are both true during a junction's
    /// red-and-yellow step.
    /// </summary>
    public bool IsRed => RedLight?.ActiveSelf ?? false;
    public bool IsYellow => YellowLight?.ActiveSelf ?? false;
    public bool IsGreen => GreenLight?.ActiveSelf ?? false;

    public void SetGreen() => SetLights(false, false, true);
    public void SetRed() => SetLights(true, false, false);
    public void SetYellow() => SetLights(false, true, false);
    public void TurnOffLights() => SetLights(false, false, false);

    public void SetLights(bool red, bool yellow, bool green)
    {
        RedLight?.SetActive(red);
        YellowLight?.SetActive(yellow);
        GreenLight?.SetActive(green);
    }
}
