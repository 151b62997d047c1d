using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Zeb.Engine.Raylib;

/// <summary>
/// Keeps every mouse-button press and release. Raylib stores only the buttons' latest state when the
/// window's events are polled, so a tap whose press and release arrive between two frames would leave
/// no trace. The window library inside Raylib has a public call to set the button callback, but the
/// shipped library does not export it; its symbol table names it, so we find it there, put our handler
/// in front of Raylib's and pass every event on. Where the symbol cannot be found (a stripped library,
/// another platform) the input reader falls back to the buttons' state once a frame.
/// </summary>
internal static unsafe class RaylibMouseEvents
{
    // Raylib owns one window per process, so its callback is process-wide too; the queue follows it.
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibHandler;
    private static readonly MouseTransition[] Queue = new MouseTransition[64];
    private static int _count;

    public static bool Installed { get; private set; }

    /// <summary>Puts the handler in front of the open window's; false (and logged) when it cannot.</summary>
    public static bool Install()
    {
        Installed = false;
        _count = 0;
        if (!RL.IsWindowReady()) return false;
        try
        {
            var setCallback = FindSetMouseButtonCallback();
            if (setCallback == null) { Log.Info("Mouse input: button events unavailable, reading button state once a frame"); return false; }
            IntPtr window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var previous = setCallback(window, &OnMouseButton);
            if (previous == null)
            {
                setCallback(window, null);
                Log.Warning("Mouse input: the window had no button handler; left as it was");
                return false;
            }
            _raylibHandler = previous;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning("Mouse input: button events unavailable (" + e.Message + "), reading button state once a frame");
            return false;
        }
    }

    /// <summary>Moves the events since the last call into the snapshot, in order.</summary>
    public static void Drain(InputSnapshot d)
    {
        for (int i = 0; i < _count; i++) d.MouseTransitions.Add(Queue[i]);
        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // Called while Raylib polls the window's events; Raylib's cursor position is that of this event.
        if ((uint)button < 3 && action is 0 or 1 && _count < Queue.Length)
            Queue[_count++] = new MouseTransition(button, action == 1, RL.GetMousePosition());
        _raylibHandler(window, button, action, mods);
    }

    private static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>> FindSetMouseButtonCallback()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? path = LoadedLibraryPath("libraylib.so");
        if (path == null) return null;
        var symbols = ElfSymbols(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "InitWindow");
        if (symbols[0] == 0 || symbols[1] == 0) return null;
        IntPtr lib = NativeLibrary.Load(path);
        IntPtr initWindow = NativeLibrary.GetExport(lib, "InitWindow");
        // Both live in the same mapped image: the exported one gives the load address.
        long address = (long)initWindow - (long)symbols[1] + (long)symbols[0];
        return (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)address;
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table (0 when absent).</summary>
    internal static ulong[] ElfSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 0x40 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length) return found;
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || off < 0 || off + size > elf.Length) return found;
            var strh = elf.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff < 0 || stroff + strsize > elf.Length) return found;
            var strings = elf.Slice((int)stroff, (int)strsize);
            for (long s = off; s + 24 <= off + size; s += 24)
            {
                var sym = elf.Slice((int)s, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= strings.Length || (sym[4] & 0xf) != 2) continue; // functions only
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
