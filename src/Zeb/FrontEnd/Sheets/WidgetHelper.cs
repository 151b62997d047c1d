using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.FrontEnd;

/// <summary>Holds the objects and widgets of one list entry (a level's mission buttons, a photo's frame).</summary>
public sealed class WidgetHelper : Component
{
    public GameObject?[] Objects = [];
    public UiWidget?[] Widgets = [];
    public new object? Tag;
}
