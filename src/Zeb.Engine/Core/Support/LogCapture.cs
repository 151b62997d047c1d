namespace Zeb.Engine.Core;

/// <summary>
/// Collects the log messages written on the thread that made it, while it lives. Other threads'
/// messages (other hosts running in parallel) are left out, so counts are exact.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly LogLevel _minimum;
    private readonly List<(LogLevel level, string text)> _messages = new();

    public LogCapture(LogLevel minimum = LogLevel.Debug)
    {
        _minimum = minimum;
        Log.Message += OnMessage;
    }

    private void OnMessage(LogLevel level, string text)
    {
        if (level < _minimum || Environment.CurrentManagedThreadId != _thread) return;
        lock (_messages) _messages.Add((level, text));
    }

    public IReadOnlyList<(LogLevel level, string text)> Messages
    {
        get { lock (_messages) return _messages.ToArray(); }
    }

    public List<string> Texts(LogLevel level)
    {
        lock (_messages) return _messages.Where(m => m.level == level).Select(m => m.text).ToList();
    }

    /// <summary>Every captured text, of any level.</summary>
    public List<string> All
    {
        get { lock (_messages) return _messages.Select(m => m.text).ToList(); }
    }

    public bool Any(Func<string, bool> match)
    {
        lock (_messages) return _messages.Any(m => match(m.text));
    }

    public List<string> Warnings => Texts(LogLevel.Warning);
    public List<string> Errors => Texts(LogLevel.Error);

    public void Dispose() => Log.Message -= OnMessage;
}
