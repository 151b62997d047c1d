using System.Globalization;
using System.Security.Cryptography;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>What the game asks about the machine it runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>Stable for this installation: generated once and kept in the app data folder.</summary>
    string UniqueIdentifier { get; }
    string Model { get; }
    string GraphicsDeviceName { get; }
    /// <summary>Physical memory in megabytes.</summary>
    int SystemMemorySize { get; }
    /// <summary>The window's current size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Switches the screen resolution; on the desktop this sizes the window.</summary>
    void SetResolution(int width, int height, bool fullScreen);
    DateTime LocalNow { get; }
}
