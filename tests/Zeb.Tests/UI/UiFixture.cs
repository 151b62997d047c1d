/*
 * Gives UI tests a host, a root and short ways to build widgets and act with the pointer. Builders
 * attach an object to its parent first and place it in the parent's space afterwards. Pointer
 * helpers turn canvas units into screen positions and run a frame after each change, because the
 * UI sees input when a frame runs. The host is disposed with the test instance.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

/// <summary>A headless host with one UI root, widget builders and scripted pointer input in canvas units.</summary>
public abstract class UiFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when UiRoot.Create is
    /// called.
    /// </summary>
    protected readonly HeadlessHost Host = new HeadlessHost().WithGameBindings();
    protected readonly UiRoot Root;
    protected UiSystem Ui => UiSystem.Of(Host.Engine);

    protected UiFixture()
    {
        Root = UiRoot.Create();
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();

    protected static UiSprite Sprite(Transform parent, string name, Vector3 pos, float w, float h, int depth = 0)
    {
        var s = new GameObject(name).AddComponent<UiSprite>();
        s.Transform.SetParent(parent, false);
        s.Transform.LocalPosition = pos;
        s.SpriteName = "White";
        s.Size = new Vector2(w, h);
        s.Depth = depth;
        return s;
    }

    protected static (UiButton button, List<string> log) Button(Transform parent, string name, Vector3 pos, float w = 100f, float h = 40f, int depth = 0, List<string>? log = null)
    {
        var s = Sprite(parent, name, pos, w, h, depth);
        var b = s.GameObject.AddComponent<UiButton>();
        // Pass one list to several buttons to record the order of their clicks; without one the
        // button gets its own.
        log ??= new List<string>();
        var l = log;
        b.OnClick.Add(() => l.Add(name));
        return (b, l);
    }

    protected static UiPanel ClippedPanel(Transform parent, string name, Vector3 pos, Vector2 size, UiMovement? scroll = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        var p = go.AddComponent<UiPanel>();
        p.Clipping = UiClipping.Hard;
        p.ClipSize = size;
        // Without a movement the panel clips but gets no scroll view.
        if (scroll is { } m) go.AddComponent<UiScrollView>().Movement = m;
        return p;
    }

    protected Vector2 Screen(Vector3 canvas) => Root.CanvasToScreen(canvas);

    protected void MoveTo(Vector3 canvas)
    {
        Host.MoveMouse(Screen(canvas));
        Host.RunFrame();
    }

    protected void Click(Vector3 canvas)
    {
        MoveTo(canvas);
        Host.MouseDown();
        // A frame between press and release makes them two separate states for the UI.
        Host.RunFrame();
        Host.MouseUp();
        Host.RunFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> (one per frame) and releases there.</summary>
    protected void Drag(Vector3 from, Vector3 to, int steps = 10, bool release = true)
    {
        MoveTo(from);
        Host.MouseDown();
        Host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            // The last step is exactly the target, as i / steps reaches 1. With zero steps the
            // pointer stays at the start.
            Host.MoveMouse(Screen(Vector3.Lerp(from, to, i / (float)steps)));
            Host.RunFrame();
        }
        // Leaves the button down, so a test can look at the drag in progress; the caller has to
        // release it.
        if (!release) return;
        Host.MouseUp();
        Host.RunFrame();
    }
}
