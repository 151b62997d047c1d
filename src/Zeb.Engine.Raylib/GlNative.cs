using System.Runtime.InteropServices;

namespace Zeb.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.0 calls rlgl does not offer (front-face winding, clearing depth alone), taken from
/// the system's GL library, which the window has already loaded.
/// </summary>
internal static unsafe class GlNative
{
    public const uint GL_CW = 0x0900, GL_CCW = 0x0901;
    public const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x0100;

    private static readonly delegate* unmanaged<uint, void> FrontFacePtr;
    private static readonly delegate* unmanaged<uint, void> ClearPtr;

    static GlNative()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFrontFace", out var ff)) FrontFacePtr = (delegate* unmanaged<uint, void>)ff;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var cl)) ClearPtr = (delegate* unmanaged<uint, void>)cl;
            if (FrontFacePtr != null && ClearPtr != null) break;
        }
    }

    public static bool Available => FrontFacePtr != null && ClearPtr != null;

    public static void FrontFace(uint mode)
    {
        if (FrontFacePtr != null) FrontFacePtr(mode);
    }

    public static void Clear(uint mask)
    {
        if (ClearPtr != null) ClearPtr(mask);
    }
}
