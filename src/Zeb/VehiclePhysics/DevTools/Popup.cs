using Zeb.Engine.DevGui;

namespace Zeb.VehiclePhysics;

/// <summary>The tuning window's drop-down list control.</summary>
public static class Popup
{
    /// <summary>A drop-down of <paramref name="items"/>, keyed on "PopupList" and its label; true when the choice changed.</summary>
    public static bool List(DevGui gui, string label, ref int selected, string[] items)
        => gui.Combo("PopupList" + label, label, ref selected, items);
}
