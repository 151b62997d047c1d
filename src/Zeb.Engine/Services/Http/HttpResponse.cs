using System.Collections;
using System.Text;

namespace Zeb.Engine.Services;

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
