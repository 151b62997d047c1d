using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.DevGui;

/// <summary>
/// The development tool layer: small immediate-mode windows (sliders, toggles, buttons, drop-downs,
/// tabs, tables) over the game and its UI. Every enabled <see cref="DevGuiWindow"/> builds its controls
/// after the game's late steps; the quads go over everything else. While the pointer is over a window
/// or drags one of its controls, the game and its UI do not get the mouse.
/// </summary>
public sealed class DevGuiSystem : IEngineSystem
{
    private readonly List<DevGuiWindow> _windows = new();
    private DevGuiWindow[] _snapshot = [];
    private bool _dirty;

    private DevGuiSystem(GameEngine engine) => Gui = new DevGui(engine);

    public static DevGuiSystem Of(GameEngine engine) => engine.GetOrAddSystem(e => new DevGuiSystem(e));

    /// <summary>Draws above the UI toolkit (900) and below the renderer's own pass (1000).</summary>
    public int Order => 950;

    public DevGui Gui { get; }

    /// <summary>Windows shown in the last frame.</summary>
    public int WindowsShown { get; private set; }

    /// <summary>The tool layer wanted the mouse in the last frame.</summary>
    public bool WantsMouse => Gui.WantsMouse;

    internal void Add(DevGuiWindow w) { _windows.Add(w); _dirty = true; }
    internal void Remove(DevGuiWindow w) { _dirty |= _windows.Remove(w); }

    public void LateFrame(GameEngine engine)
    {
        if (_dirty)
        {
            _snapshot = _windows.ToArray();
            _dirty = false;
        }
        var renderer = engine.Services.TryGet<IRenderBackend>();
        Gui.BeginFrame(renderer?.ScreenWidth ?? 1280, renderer?.ScreenHeight ?? 720);
        int shown = 0;
        // A window may close or destroy another while building: walk a copy.
        foreach (var w in _snapshot)
        {
            if (!w.Enabled || !w.GameObject.ActiveInHierarchy || !w.Visible) continue;
            w.BuildGui(Gui);
            shown++;
        }
        Gui.EndFrame();
        WindowsShown = shown;
        engine.Input.MouseTaken = Gui.WantsMouse;
    }

    public void Render(GameEngine engine)
    {
        var renderer = engine.Services.TryGet<IRenderBackend>();
        if (renderer == null || Gui.Quads.Count == 0) return;
        var overlay = renderer.Overlay;
        foreach (var q in Gui.Quads.Quads) overlay.AddQuad(q.Texture, q.P0, q.P1, q.P2, q.P3, q.Uv, q.Color);
    }
}

/// <summary>A window of the tool layer: builds its controls each frame it is visible.</summary>
public abstract class DevGuiWindow : Component
{
    /// <summary>Shown this frame; the window stays registered (and its keys live) while hidden.</summary>
    public bool Visible { get; set; } = true;

    internal void BuildGui(DevGui gui) => OnDevGui(gui);

    protected abstract void OnDevGui(DevGui gui);

    protected override void OnEnable() => DevGuiSystem.Of(Engine).Add(this);
    protected override void OnDisable() => DevGuiSystem.Of(Engine).Remove(this);
}
