using System.Globalization;
using System.Security.Cryptography;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>The parts of device information only a display back-end knows.</summary>
public interface IDisplayInfo
{
    string GraphicsDeviceName { get; }
    int Width { get; }
    int Height { get; }
    void SetSize(int width, int height, bool fullScreen);
}
