using System.Runtime.InteropServices;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using RL = Raylib_cs.Raylib;

namespace Zeb.Engine.Raylib;

/// <summary>The window as device information sees it: its size, a resolution switch, and the GL renderer's name.</summary>
internal sealed partial class RaylibDisplay : IDisplayInfo
{
    private const uint GlRenderer = 0x1F01;
    private string? _gpu;

    public string GraphicsDeviceName => _gpu ??= ReadRenderer();
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void SetSize(int width, int height, bool fullScreen) => RL.SetWindowSize(width, height);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    /// <summary>Asked on the window's thread, where the GL context is current.</summary>
    private static string ReadRenderer()
    {
        try
        {
            IntPtr p = GlGetString(GlRenderer);
            string? s = p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
            if (!string.IsNullOrWhiteSpace(s)) return s.Trim();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("GL renderer name unavailable: " + e.Message);
        }
        return "Unknown GL renderer";
    }
}
