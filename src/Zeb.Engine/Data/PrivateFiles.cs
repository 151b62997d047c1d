using Zeb.Engine.Core;

namespace Zeb.Engine.Data;

/// <summary>
/// Files of the player's data folder: folders owner-only (0700), files owner-only (0600), temporary
/// files of atomic writes included. The save cipher's password sits beside the ciphertext, so other
/// users of the machine must not read the folder at all. On Windows the profile folder's access
/// rules already keep it private and nothing is changed.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    private static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>
    /// Creates a folder owner-only, and each missing folder above it the same way (the create mode
    /// applies only to the last one); an existing folder is tightened, folders above it are not.
    /// </summary>
    public static void CreateFolder(string path)
    {
        if (!Unix)
        {
            Directory.CreateDirectory(path);
            return;
        }
        string full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            string? parent = Path.GetDirectoryName(full);
            if (parent != null && !Directory.Exists(parent)) CreateFolder(parent);
        }
        var info = Directory.CreateDirectory(full, FolderMode);
        if ((info.UnixFileMode & Others) != 0) info.UnixFileMode = FolderMode;
    }

    /// <summary>Opens a file for writing, created or truncated, owner-only whatever mode it had.</summary>
    public static FileStream OpenWrite(string path, System.IO.FileMode mode = System.IO.FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (Unix) options.UnixCreateMode = FileMode;
        var fs = new FileStream(path, options);
        // The create mode applies only to a new file; a file left from before keeps its own.
        if (Unix) File.SetUnixFileMode(fs.SafeFileHandle, FileMode);
        return fs;
    }

    /// <summary>
    /// Writes through a temporary file and a rename, so a crash never leaves half a file. With
    /// <paramref name="overwrite"/> false an existing file is never replaced: the write fails instead.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data, bool flushToDisk = false, bool overwrite = true)
    {
        string tmp = path + ".tmp";
        using (var fs = OpenWrite(tmp))
        {
            fs.Write(data);
            if (flushToDisk) fs.Flush(true);
        }
        try { File.Move(tmp, path, overwrite); }
        catch (IOException) when (!overwrite)
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Takes group and other access away from a folder and everything under it (folders made by an
    /// older version were readable by all). Links are not followed. Failures are logged, not thrown.
    /// </summary>
    public static void Tighten(string root)
    {
        if (!Unix || !Directory.Exists(root)) return;
        int failed = 0;
        Restrict(new DirectoryInfo(root), ref failed);
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", options)) Restrict(entry, ref failed);
        if (failed > 0) Log.Warning("Data folder: " + failed + " entries could not be made private");
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Restrict(FileSystemInfo entry, ref int failed)
    {
        try
        {
            var mode = entry.UnixFileMode;
            if (entry.LinkTarget != null || (mode & Others) == 0) return;
            entry.UnixFileMode = mode & ~Others;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed++;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
