/*
 * Gives any IHttpService one-call GET and POST forms that build the request and pass it to Send,
 * and cuts addresses down for logging.
 */
using System.Collections;
using System.Text;

namespace Zeb.Engine.Services;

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
        // Reached when the text does not parse as an absolute address: "a/b?x=1#y" is cut at index
        // 3, leaving "a/b".
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }
}
