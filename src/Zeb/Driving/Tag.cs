using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>
/// Values a button, toggle or list item carries so that one handler can serve many controls: the
/// handler reads the pressed control's tag to learn which door, gear or choice it stands for.
/// </summary>
public sealed class Tag : Component
{
    public string StringValue = "";
    public int IntValue;
    public float FloatValue;
    public object? ObjectValue;

    /// <summary>Puts a tag with the given integer (and text) on <paramref name="go"/>, or updates the one it has.</summary>
    public static Tag On(GameObject go, int value, string text = "")
    {
        var t = go.GetComponent<Tag>() ?? go.AddComponent<Tag>();
        t.IntValue = value;
        t.StringValue = text;
        return t;
    }
}
