using System.Globalization;
using System.Security.Cryptography;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>The display of a headless run: a fixed-size virtual screen that follows resolution switches.</summary>
public sealed class HeadlessDisplay : IDisplayInfo
{
    private readonly Input.InputSnapshot _device;

    public HeadlessDisplay(Input.InputSnapshot device) => _device = device;

    public string GraphicsDeviceName => "Null renderer";
    public int Width => (int)_device.ScreenSize.X;
    public int Height => (int)_device.ScreenSize.Y;
    public void SetSize(int width, int height, bool fullScreen) => _device.ScreenSize = new System.Numerics.Vector2(width, height);
}
