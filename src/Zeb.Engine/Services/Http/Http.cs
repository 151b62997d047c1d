using System.Collections;
using System.Text;

namespace Zeb.Engine.Services;

/// <summary>One HTTP request: a method, an absolute http(s) address, headers, an optional body and a timeout.</summary>
public sealed class HttpRequest
{
    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[]? Body { get; set; }

    /// <summary>Give-up time for the whole exchange; the service's default when null.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Longest reply body taken; a longer one fails as <see cref="HttpResponse.TooLarge"/>. The service's default when null.</summary>
    public long? MaxResponseBytes { get; set; }

    public static HttpRequest Get(string url) => new("GET", url);

    public static HttpRequest Post(string url, byte[] body) => new("POST", url) { Body = body };

    public HttpRequest WithHeader(string name, string value)
    {
        Headers[name] = value;
        return this;
    }

    /// <summary>The address without its query and fragment: the only form that may be logged.</summary>
    public string SafeUrl => HttpLog.Redact(Url);
}

/// <summary>
/// The outcome of a request. <see cref="Error"/> is null on success and otherwise the client's text
/// ("Request timeout", "HTTP/1.1 404 Not Found", a transport failure); a reply that came with an
/// error status still carries its text and headers.
/// </summary>
public sealed class HttpResponse
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public HttpResponse(int statusCode, byte[] body, IReadOnlyDictionary<string, string>? headers, string? error)
    {
        StatusCode = statusCode;
        Bytes = body;
        Headers = headers ?? NoHeaders;
        Error = error;
    }

    /// <summary>The HTTP status, 0 when no reply arrived.</summary>
    public int StatusCode { get; }
    public byte[] Bytes { get; }

    /// <summary>Reply headers by name, compared without regard to case; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
    public string? Error { get; }
    public bool IsSuccess => Error == null;

    private string? _text;
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    public static HttpResponse Failure(string error) => new(0, [], null, error);

    /// <summary>The error of a reply whose body went past the request's size limit.</summary>
    public const string TooLarge = "Reply too large";
}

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

/// <summary>The game's HTTP client.</summary>
public interface IHttpService
{
    /// <summary>Starts a request; <paramref name="onDone"/> (and the operation's completion) runs on the main thread.</summary>
    HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null);
}

public static class HttpServiceExtensions
{
    public static HttpOperation Get(this IHttpService http, string url, Action<HttpResponse>? onDone = null)
        => http.Send(HttpRequest.Get(url), onDone);

    public static HttpOperation Post(this IHttpService http, string url, byte[] body, Action<HttpResponse>? onDone = null)
        => http.Send(HttpRequest.Post(url, body), onDone);
}

internal static class HttpLog
{
    /// <summary>Scheme, host, port and path only: queries can carry payloads and digests.</summary>
    public static string Redact(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u))
            return u.GetLeftPart(UriPartial.Path);
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }
}
