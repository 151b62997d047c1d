using System.Collections.Concurrent;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// Hands work from other threads (network replies, decoders, platform callbacks) to the main
/// thread: <see cref="Post"/> may be called from any thread; the queue is drained at the start of
/// each frame, before any component runs. A callback posted while draining waits for the next
/// frame, so a callback that posts itself cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue : IEngineSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly int _mainThreadId;
    private GameEngine? _engine;

    public MainThreadQueue()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Before every other system, so replies are seen by this frame's steps.</summary>
    public int Order => -10000;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>A callback that, called from any thread, posts <paramref name="action"/> with its argument.</summary>
    public Action<T> Wrap<T>(Action<T> action) => value => Post(() => action(value));

    public void EarlyFrame(GameEngine engine)
    {
        _engine = engine;
        Drain();
    }

    /// <summary>Runs the callbacks queued so far; a failing one is reported like a failing component step.</summary>
    public int Drain()
    {
        int n = _queue.Count;
        int ran = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            ran++;
            try { action(); }
            catch (Exception e)
            {
                if (_engine != null) _engine.ReportException(e, null, "main-thread callback");
                else Log.Exception(e, "main-thread callback");
            }
        }
        return ran;
    }
}
