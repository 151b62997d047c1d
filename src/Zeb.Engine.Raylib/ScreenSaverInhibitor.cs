using System.Runtime.InteropServices;
using Zeb.Engine.Core;

namespace Zeb.Engine.Raylib;

/// <summary>
/// Keeps an X display's screen saver and power saving from starting: resets the server's idle timer
/// every 30 s while asked to, over a connection of its own. Desktops without X (or without the
/// library) cannot be asked this way; that is logged once and the screen may sleep.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private const double Interval = 30.0;
    private IntPtr _display;
    private bool _unavailable;
    private double _lastReset = double.NegativeInfinity;

    public void Update(bool neverSleep, double now)
    {
        if (!neverSleep || _unavailable || now - _lastReset < Interval) return;
        _lastReset = now;
        if (_display == IntPtr.Zero && !Open()) return;
        XResetScreenSaver(_display);
        XFlush(_display);
    }

    private bool Open()
    {
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            try { _display = XOpenDisplay(IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _display = IntPtr.Zero; }
        }
        if (_display != IntPtr.Zero) return true;
        _unavailable = true;
        Log.Info("Screen: this desktop offers no way to keep the screen awake; it may dim or sleep as set");
        return false;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
