using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The scripted answering of a fake service: one mode for every call, overridable per operation
/// name and for the next call only. Counts what it was asked, so tests can check the traffic.
/// </summary>
public sealed class FakeReplies
{
    private readonly MainThreadQueue _queue;
    private readonly Func<GameEngine?> _engine;
    private readonly Dictionary<string, FakeReply> _byOperation = new(StringComparer.Ordinal);
    private readonly Queue<FakeReply> _next = new();
    private readonly List<Action> _held = new();
    private readonly Dictionary<string, int> _calls = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public FakeReplies(MainThreadQueue queue, Func<GameEngine?>? engine = null)
    {
        _queue = queue;
        _engine = engine ?? (() => GameEngine.HasCurrent ? GameEngine.Current : null);
    }

    public FakeReply Mode { get; set; } = FakeReply.Answer;

    /// <summary>The last exception thrown by a callback run off the main thread (a caller that touched game state there).</summary>
    public Exception? OffThreadFailure { get; private set; }
    public float LaterSeconds { get; set; } = 1f;

    /// <summary>Sets the mode of one operation ("SignIn", "LoadScores", ...), overriding <see cref="Mode"/>.</summary>
    public void Set(string operation, FakeReply mode)
    {
        lock (_gate) _byOperation[operation] = mode;
    }

    /// <summary>Makes the next call (of any operation) answer this way; queued modes are used in order.</summary>
    public void Next(FakeReply mode)
    {
        lock (_gate) _next.Enqueue(mode);
    }

    /// <summary>How often an operation was called.</summary>
    public int Calls(string operation)
    {
        lock (_gate) return _calls.TryGetValue(operation, out int n) ? n : 0;
    }

    /// <summary>Callbacks kept by <see cref="FakeReply.NeverAnswer"/>.</summary>
    public int Held
    {
        get { lock (_gate) return _held.Count; }
    }

    /// <summary>Answers every held call now (posted to the main thread).</summary>
    public void ReleaseHeld()
    {
        Action[] held;
        lock (_gate)
        {
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var a in held) _queue.Post(a);
    }

    /// <summary>The mode this call gets; counts the call.</summary>
    public FakeReply ModeFor(string operation)
    {
        lock (_gate)
        {
            _calls[operation] = (_calls.TryGetValue(operation, out int n) ? n : 0) + 1;
            if (_next.Count > 0) return _next.Dequeue();
            return _byOperation.TryGetValue(operation, out var m) ? m : Mode;
        }
    }

    /// <summary>Delivers one call's answer: <paramref name="answer"/> or <paramref name="fail"/> as the mode says.</summary>
    public void Deliver(string operation, Action answer, Action fail) => Deliver(ModeFor(operation), answer, fail);

    /// <summary>
    /// Runs a call: a failing call changes nothing and answers <paramref name="failure"/>; any other
    /// runs <paramref name="compute"/> at once (the service did the work) and answers its result as the mode says.
    /// </summary>
    public void Deliver<T>(string operation, Func<T> compute, T failure, Action<T> callback)
    {
        var mode = ModeFor(operation);
        if (mode == FakeReply.FailNextFrame)
        {
            _queue.Post(() => callback(failure));
            return;
        }
        T result = compute();
        Deliver(mode, () => callback(result), () => callback(failure));
    }

    private void Deliver(FakeReply mode, Action answer, Action fail)
    {
        switch (mode)
        {
            case FakeReply.Answer:
                _queue.Post(answer);
                break;
            case FakeReply.FailNextFrame:
                _queue.Post(fail);
                break;
            case FakeReply.NeverAnswer:
                lock (_gate) _held.Add(answer);
                break;
            case FakeReply.AnswerLater:
                var engine = _engine();
                if (engine != null) engine.Timers.After(LaterSeconds, () => _queue.Post(answer), unscaled: true);
                else _queue.Post(answer);
                break;
            case FakeReply.AnswerOffMainThread:
                // Joined, so the answer has arrived when the call returns, as a platform thread would have.
                var t = new Thread(() =>
                {
                    try { answer(); }
                    catch (Exception e)
                    {
                        lock (_gate) OffThreadFailure = e;
                        Log.Error("A callback failed off the main thread: " + e.Message);
                    }
                }) { IsBackground = true, Name = "fake-service-callback" };
                t.Start();
                t.Join();
                break;
        }
    }
}
