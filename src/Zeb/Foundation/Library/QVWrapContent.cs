using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>The toolkit's wrap content, able to fill every row again for its current row number.</summary>
public class QVWrapContent : UiWrapContent
{
    public void RedrawAll()
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++) UpdateItem(children[i], 0);
    }
}
