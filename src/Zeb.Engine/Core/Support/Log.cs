/*
 * Filters messages by level and sends them to stderr and, once OpenFile has succeeded, to a
 * size-limited log file. The level methods funnel into Write, which formats the line, writes it
 * under Gate and then raises Message. Gate guards the open file, its path and its size count, and
 * the methods ending in Locked rely on their caller holding it.
 */
using System.Text;

namespace Zeb.Engine.Core;

/// <summary>
/// Process-wide log facade: stderr plus a rotating file in the app data folder.
/// Listeners let tests assert on messages; they must be cheap and thread-safe.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;

    public const long RotateBytes = 1024 * 1024;
    public const int KeptFiles = 3;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Raised for every message at or above <see cref="MinimumLevel"/>, on the logging thread.</summary>
    public static event Action<LogLevel, string>? Message;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    /// <summary>Starts writing to <paramref name="fileName"/> in <paramref name="folder"/>, rotating the older files.</summary>
    public static void OpenFile(string folder, string fileName)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Data.PrivateFiles.CreateFolder(folder);
                _filePath = Path.Combine(folder, fileName);
                // A file left over-long by an earlier run is moved aside first, because opening
                // appends.
                if (File.Exists(_filePath) && new FileInfo(_filePath).Length > RotateBytes) RotateLocked();
                OpenLocked();
            }
            catch (Exception e)
            {
                // Logging must not stop the program, so a failure here leaves stderr and the
                // listeners working without a file.
                _file = null;
                Console.Error.WriteLine("[warning] log file unavailable: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void OpenLocked()
    {
        var stream = Data.PrivateFiles.OpenWrite(_filePath!, FileMode.Append);
        // Appending continues an existing file, so the count starts from its present length rather
        // than zero.
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }

    private static void RotateLocked()
    {
        // Runs from the oldest name down so that no file is overwritten before it has moved: with
        // three kept, ".1" replaces ".2", then the live file becomes ".1".
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            string from = i == 1 ? _filePath! : _filePath + "." + (i - 1);
            string to = _filePath + "." + i;
            if (File.Exists(from)) File.Move(from, to, true);
        }
    }

    private static void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        string line = "[" + LevelName(level) + "] " + text;
        lock (Gate)
        {
            if (WriteToStderr) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    string stamped = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line;
                    _file.WriteLine(stamped);
                    // A running estimate, characters plus one for the line end; OpenLocked sets it
                    // from the real length again.
                    _fileBytes += stamped.Length + 1;
                    if (_fileBytes > RotateBytes)
                    {
                        CloseFileLocked();
                        RotateLocked();
                        OpenLocked();
                    }
                }
                catch (IOException)
                {
                    // After a failed write or rotation the file stays closed, and later messages
                    // skip it until OpenFile is called again.
                    CloseFileLocked();
                }
            }
        }
        // Raised after Gate is released, so a slow listener does not hold up other threads'
        // writes.
        Message?.Invoke(level, text);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
