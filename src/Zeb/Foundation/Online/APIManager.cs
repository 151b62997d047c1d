using System.Collections;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// The profile server's client: frames each request (a Base64 JSON payload with a digest), sends it
/// and hands the parsed reply to the caller's callback. Several requests may run at once.
/// </summary>
public sealed class APIManager : Component
{
    public delegate void _ResponseCallback(APIResponse response);

    /// <summary>Longest wait for a reply; past it the caller hears "HTTP Error" instead of nothing.</summary>
    public const float RequestTimeoutSeconds = 30f;

    /// <summary>Longest reply taken: a save is a few kilobytes, and a longer reply is an "HTTP Error".</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    /// <summary>The 9-character signing constant shared with the server (a deployment setting).</summary>
    public string Offset = "";
    /// <summary>The two-letter constant mixed into the digests, the same as the save cipher's.</summary>
    public string Prefix = "";
    /// <summary>The server's base address: scheme and host, no trailing slash.</summary>
    public string Server = "";
    /// <summary>A second server address; nothing sends to it but <see cref="SendDuxRequest"/>.</summary>
    public string DuxServer = "";
    /// <summary>Logs sizes of each exchange; on in beta builds.</summary>
    public bool Verbose = Globals.Beta;

    // The last "ETag" each server sent; a tag from one server never travels to another.
    internal readonly Dictionary<string, string> _ETag = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The HTTP client; the engine's when not set.</summary>
    public IHttpService? Http { get; set; }

    /// <summary>The last "ETag" received from <see cref="Server"/>; null before any.</summary>
    public string? ETag => _ETag.GetValueOrDefault(Server);

    protected override void OnCreate()
    {
        // The deployment's values unless the scene set its own.
        var settings = DeploymentSettings.Current;
        if (Offset.Length == 0) Offset = settings.Offset;
        if (Prefix.Length == 0) Prefix = settings.SaveConstant;
        if (Server.Length == 0) Server = settings.Server;
    }

    public void SendRequest(string url, IDictionary<string, object?>? request, _ResponseCallback? callback, object? context = null)
        => Start(Server, url, request, false, callback, context);

    public void PostRequest(string url, IDictionary<string, object?>? post, _ResponseCallback? callback, object? context = null)
        => Start(Server, url, post, true, callback, context);

    public void SendDuxRequest(string url, IDictionary<string, object?>? request, _ResponseCallback? callback, object? context = null)
        => Start(DuxServer, url, request, false, callback, context);

    private void Start(string server, string url, IDictionary<string, object?>? payload, bool post, _ResponseCallback? callback, object? context)
    {
        var http = Http ?? Engine.Services.TryGet<IHttpService>();
        HttpRequest request;
        try
        {
            if (http == null) throw new InvalidOperationException("no HTTP client");
            request = Frame(server, url, payload, post, Offset, Prefix, _ETag.GetValueOrDefault(server));
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
        {
            Log.Warning("APIManager: request to " + url + " not sent: " + e.Message);
            callback?.Invoke(APIResponse.HttpError(e.Message, url, context, callback));
            return;
        }
        StartRoutine(Exchange(http, server, request, callback, context));
    }

    /// <summary>
    /// Builds the request: the payload as Base64 of its JSON with its digest, in the address or,
    /// for posts and for anything that carries a password or a save, in the body.
    /// </summary>
    internal static HttpRequest Frame(string server, string url, IDictionary<string, object?>? payload, bool post,
        string offset, string prefix, string? etag)
    {
        string address = server + EscapePath(url);
        if (!IsAllowedAddress(address)) throw new InvalidOperationException("the server address must use HTTPS");
        byte[]? body = null;
        if (payload != null)
        {
            string json = QVJson.Serialize(payload);
            string serial = Digest(offset, prefix + json);
            string data = QVTools.GetBase64(Encoding.UTF8.GetBytes(json));
            // Passwords and saves never travel in an address, which proxies and server logs keep.
            if (post || payload.ContainsKey("password") || payload.ContainsKey("save"))
            {
                body = Encoding.UTF8.GetBytes("data=" + data);
                address += "?serial=" + serial;
            }
            else address += "?data=" + data + "&serial=" + serial;
        }
        var request = body != null ? HttpRequest.Post(address, body) : HttpRequest.Get(address);
        request.Headers["Content-Type"] = "application/x-www-form-urlencoded";
        if (etag != null) request.Headers["ETag"] = etag;
        request.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        request.MaxResponseBytes = MaxReplyBytes;
        return request;
    }

    /// <summary>Base64 of the MD5 of <paramref name="offset"/> + <paramref name="text"/> + <paramref name="offset"/>.</summary>
    internal static string Digest(string offset, string text) => QVTools.GetBase64(QVTools.GetMD5(offset + text + offset));

    private static string EscapePath(string path)
    {
        var parts = path.Split('/');
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(Uri.UnescapeDataString(parts[i]));
        return string.Join('/', parts);
    }

    // Plain HTTP would carry passwords and tokens in clear; it is allowed only to this machine (tests).
    private static bool IsAllowedAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) throw new UriFormatException("not an absolute address");
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    private IEnumerator Exchange(IHttpService http, string server, HttpRequest request, _ResponseCallback? callback, object? context)
    {
        string safeAddress = request.SafeUrl;
        if (Verbose) Log.Info("APIManager: " + safeAddress + ", send size=" + request.Url.Length);
        var op = http.Send(request);
        double deadline = Time.RealtimeSinceStartup + RequestTimeoutSeconds;
        yield return Wait.Until(() => op.IsDone || Time.RealtimeSinceStartup >= deadline);

        APIResponse reply;
        try { reply = Read(op.Response, server, safeAddress, context, callback); }
        catch (Exception e)
        {
            // Whatever the reply held, the caller hears exactly once.
            Log.Warning("APIManager: reply unreadable (" + StrictJson.Describe(e) + ")");
            reply = APIResponse.HttpError("Reply unreadable", safeAddress, context, callback);
        }
        callback?.Invoke(reply);
    }

    private APIResponse Read(HttpResponse? response, string server, string safeAddress, object? context, _ResponseCallback? callback)
    {
        if (response == null) return APIResponse.HttpError("Request timeout", safeAddress, context, callback);
        if (!response.IsSuccess) return APIResponse.HttpError(response.Error!, safeAddress, context, callback);
        if (response.Bytes.Length > MaxReplyBytes) return APIResponse.HttpError(HttpResponse.TooLarge, safeAddress, context, callback);
        if (response.Headers.TryGetValue("ETag", out var etag)) _ETag[server] = etag;
        // The reply can hold the session token and the save key: only its size is logged.
        if (Verbose) Log.Info("APIManager: recv size=" + response.Bytes.Length);
        var dict = QVJson.TryParseObject(response.Text, "Profile-server reply");
        if (dict == null)
        {
            string why = response.Bytes.Length == 0 ? "Empty reply" : "Reply is not a JSON object";
            return APIResponse.HttpError(why, safeAddress, context, callback);
        }
        return new APIResponse(dict, context, callback);
    }
}
