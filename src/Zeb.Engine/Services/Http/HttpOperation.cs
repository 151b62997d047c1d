using System.Collections;
using System.Text;

namespace Zeb.Engine.Services;

/// <summary>
/// A request in flight. Routines can yield it to wait for the reply; <see cref="Completed"/> and the
/// response are always delivered on the main thread.
/// </summary>
public sealed class HttpOperation : IEnumerator
{
    private Action<HttpResponse>? _completed;

    internal HttpOperation(HttpRequest request) => Request = request;

    public HttpRequest Request { get; }
    public bool IsDone { get; private set; }
    public HttpResponse? Response { get; private set; }

    /// <summary>Called once with the response; added after completion it runs at once.</summary>
    public event Action<HttpResponse> Completed
    {
        add
        {
            if (IsDone) value(Response!);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Main thread only.</summary>
    internal void Complete(HttpResponse response)
    {
        if (IsDone) return;
        Response = response;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(response);
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}
