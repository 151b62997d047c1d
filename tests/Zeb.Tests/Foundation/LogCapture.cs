using Zeb.Engine.Core;

namespace Zeb.Tests.Foundation;

/// <summary>Collects log lines while alive; other tests log from other threads, so reads take a snapshot.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();

    public LogCapture() => Log.Message += OnMessage;

    private void OnMessage(LogLevel level, string text)
    {
        lock (_lines) _lines.Add(text);
    }

    public bool Any(Func<string, bool> match)
    {
        lock (_lines) return _lines.Any(match);
    }

    public void Dispose() => Log.Message -= OnMessage;
}
