namespace Zeb.Engine.Services;

/// <summary>
/// An HTTP client for tests: a responder function answers each request; <see cref="Replies"/>
/// decides when (next frame, never, later, off the main thread) or makes it fail with "HTTP Error".
/// Every request is recorded.
/// </summary>
public sealed class FakeHttpService : IHttpService
{
    private readonly MainThreadQueue _queue;

    public FakeHttpService(MainThreadQueue queue)
    {
        _queue = queue;
        Replies = new FakeReplies(queue);
    }

    public FakeReplies Replies { get; }

    /// <summary>Makes the reply to a request; the default answers 404.</summary>
    public Func<HttpRequest, HttpResponse> Responder { get; set; } =
        _ => new HttpResponse(404, [], null, "HTTP/1.1 404 Not Found");

    /// <summary>The error text a failing reply carries.</summary>
    public string FailureText { get; set; } = "Cannot connect to destination host";

    public List<HttpRequest> Requests { get; } = new();

    public HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null)
    {
        Requests.Add(request);
        var op = new HttpOperation(request);
        if (onDone != null) op.Completed += onDone;
        var reply = Responder(request);
        var failure = HttpResponse.Failure(FailureText);
        // Off the main thread the reply is still handed over through the queue, as the real client does.
        Replies.Deliver("Send", () => OnMain(() => op.Complete(reply)), () => op.Complete(failure));
        return op;
    }

    private void OnMain(Action a)
    {
        if (_queue.IsMainThread) a();
        else _queue.Post(a);
    }

    /// <summary>A 200 reply with a text body and optional headers.</summary>
    public static HttpResponse Ok(string text, params (string name, string value)[] headers)
    {
        var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (n, v) in headers) h[n] = v;
        return new HttpResponse(200, System.Text.Encoding.UTF8.GetBytes(text), h, null);
    }
}
