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
