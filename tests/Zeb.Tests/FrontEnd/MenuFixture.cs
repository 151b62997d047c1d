using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

/// <summary>The composed game on a headless host, opened on the menu, with clicks by mouse and by keys.</summary>
internal sealed class MenuFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public LocalPlayer Player => LocalPlayer.Instance;

    public MenuFixture(int width = 1280, int height = 720, Action<LocalPlayer>? before = null, LaunchOptions? options = null, bool open = true, bool answerConsent = true)
    {
        Host = new HeadlessHost(compose: ZebGame.Compose, options: options);
        Host.Renderer.Width = width;
        Host.Renderer.Height = height;
        Host.Device.ScreenSize = new Vector2(width, height);
        // Consent was answered in an earlier run, so no consent form covers the menu.
        if (answerConsent) Engine.Services.Get<DefaultPreferences>().SetInt(ConsentKeys.LocalChoice, 1);
        before?.Invoke(LocalPlayer.Instance);
        if (open) Host.LoadScene("Menu");
    }

    public void Dispose() => Host.Dispose();

    public MainMenuManager Menu => Engine.Scenes.FindObjectOfType<MainMenuManager>()!;
    public MenuSheetManager Sheets => Engine.Scenes.FindObjectOfType<MenuSheetManager>()!;
    public T Sheet<T>() where T : MenuSheet => Engine.Scenes.FindObjectOfType<T>()!;
    public string? Active => Sheets.ActiveSheet?.GameObject.Name;

    /// <summary>Runs until <paramref name="name"/> is the active sheet and fully faded in.</summary>
    public void WaitFor(string name, int frames = 400)
        => Host.RunUntil(() => Active == name && Sheets.ActiveSheet!.IsSheetVisible && !Sheets.IsFading, frames, "sheet " + name);

    public GameObject Find(string sheetName, string path)
    {
        var node = Engine.Scenes.Find("UI/" + sheetName + " UI") ?? throw new InvalidOperationException("no UI node for " + sheetName);
        return node.Transform.FindDeep(path)?.GameObject ?? throw new InvalidOperationException("no " + path + " under " + sheetName);
    }

    /// <summary>Presses and releases the mouse over a widget.</summary>
    public void Click(GameObject go)
    {
        var root = go.GetComponentInParent<UiRoot>()!;
        var w = go.GetComponent<UiWidget>()!;
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        Host.MoveMouse(root.CanvasToScreen((c[0] + c[2]) * 0.5f));
        Host.RunFrame();
        Host.MouseDown();
        Host.RunFrame();
        Host.MouseUp();
        Host.RunFrame();
    }

    public void Click(string sheet, string path) => Click(Find(sheet, path));

    public string? Focused => UiFocus.Of(Engine).Focused?.Name;

    /// <summary>Moves the focus by a route of keys, checks that <paramref name="name"/> has it, then presses Enter.</summary>
    public void KeyTo(string name, params Key[] route)
    {
        var seen = new List<string?>();
        foreach (var k in route) { Host.TapKey(k); seen.Add(Focused); }
        if (Focused != name) throw new InvalidOperationException("the focus went " + string.Join(", ", seen) + ", not to " + name);
        Host.TapKey(Key.Enter);
    }
}
