/*
 * Sends requests through one shared HttpClient and reports each outcome as an HttpResponse on the
 * main thread. Send turns the request into a message and starts RunAsync without awaiting it;
 * RunAsync reads the body up to a limit, turns failures into error texts and posts the completion
 * to the MainThreadQueue. Refusals found in Send go through the same queue, so the caller holds
 * the operation before its callbacks run. Dispose cancels the running requests through _closing,
 * which also stops their completions from being posted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The HTTP client over <see cref="HttpClient"/>. Certificates are always checked by the platform's
/// default validation (no override exists). Replies are handed to the main thread; the log names only
/// the method, the address without its query, the status and sizes, never bodies or queries.
/// </summary>
public sealed class LocalHttpService : IHttpService, IDisposable
{
    private readonly MainThreadQueue _queue;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _closing = new();
    /// <summary>
    /// Raised in Send and lowered in RunAsync, which can end on a pool thread, hence the
    /// Interlocked and Volatile access.
    /// </summary>
    private int _inFlight;
    private volatile bool _disposed;

    public LocalHttpService(MainThreadQueue queue, TimeSpan? defaultTimeout = null, string? userAgent = null)
    {
        _queue = queue;
        DefaultTimeout = defaultTimeout ?? TimeSpan.FromSeconds(30);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Timeouts are per request (below), so the client's own is off.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        // ParseAdd throws a FormatException on text that is not a valid User-Agent value, so a
        // malformed one fails the constructor; null or empty adds no header.
        if (!string.IsNullOrEmpty(userAgent)) _client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    public TimeSpan DefaultTimeout { get; set; }

    /// <summary>Reply size limit of requests that set none; the game's replies are small documents.</summary>
    public long DefaultMaxResponseBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// The callback is attached before anything is posted, so it cannot miss the completion. A bad
    /// request does not throw here: it comes back as an operation that later completes with an
    /// error.
    /// </summary>
    public HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null)
    {
        var op = new HttpOperation(request);
        if (onDone != null) op.Completed += onDone;
        if (_disposed)
        {
            _queue.Post(() => op.Complete(HttpResponse.Failure("Request aborted")));
            return op;
        }
        HttpRequestMessage message;
        // Build throws for a refused address, method or header; these exceptions become a failed
        // response, and the request is not counted as in flight.
        try { message = Build(request); }
        catch (Exception e) when (e is ArgumentException or UriFormatException or FormatException or InvalidOperationException)
        {
            Log.Warning("HTTP " + request.Method + " " + request.SafeUrl + " refused: " + e.Message);
            var failure = HttpResponse.Failure(e.Message);
            _queue.Post(() => op.Complete(failure));
            return op;
        }
        // Counted before RunAsync is called, because that method runs on this thread until its
        // first real wait and lowers the count itself.
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(op, message, request.Timeout ?? DefaultTimeout, request.MaxResponseBytes ?? DefaultMaxResponseBytes);
        return op;
    }

    private static HttpRequestMessage Build(HttpRequest request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("not an http or https address");
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body != null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            // The message's own collection returns false for content headers such as Content-Type,
            // which are then offered to the body's headers. Without a body such a header is
            // dropped silently.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers describe a body; without one there is nothing for them to describe.
            if (message.Content != null && !message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException("header '" + name + "' cannot be sent");
        }
        return message;
    }

    private async Task RunAsync(HttpOperation op, HttpRequestMessage message, TimeSpan timeout, long maxBytes)
    {
        var watch = Stopwatch.StartNew();
        HttpResponse response;
        // One token carries both reasons to stop, the timer and Dispose, and it covers the body
        // read as well as the wait for headers.
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeoutSource.CancelAfter(timeout);
        try
        {
            // ResponseHeadersRead returns before the body is downloaded; with the default option
            // HttpClient would buffer the body first and ReadCapped could not stop it early.
            using (message)
            using (var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false))
            {
                byte[]? body = await ReadCapped(reply.Content, maxBytes, timeoutSource.Token).ConfigureAwait(false);
                // An oversized reply keeps its status code but loses its headers and the part
                // already read.
                if (body == null) response = new HttpResponse((int)reply.StatusCode, [], null, HttpResponse.TooLarge);
                else
                {
                    var headers = CollectHeaders(reply.Headers, reply.Content.Headers);
                    string? error = reply.IsSuccessStatusCode
                        ? null
                        : "HTTP/" + reply.Version.ToString(2) + " " + (int)reply.StatusCode + " " + reply.ReasonPhrase;
                    response = new HttpResponse((int)reply.StatusCode, body, headers, error);
                }
            }
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            // Dispose has not cancelled _closing, so the cancellation came from the CancelAfter
            // timer.
            response = HttpResponse.Failure("Request timeout");
        }
        catch (OperationCanceledException)
        {
            response = HttpResponse.Failure("Request aborted");
        }
        catch (HttpRequestException e)
        {
            response = HttpResponse.Failure(DescribeFailure(e));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            response = HttpResponse.Failure(e.Message);
        }
        // Lowered before the completion is posted, so a callback that reads InFlight no longer
        // finds its own request counted.
        Interlocked.Decrement(ref _inFlight);
        Log.Debug("HTTP " + op.Request.Method + " " + op.Request.SafeUrl + " -> "
                  + (response.StatusCode > 0 ? response.StatusCode.ToString() : response.Error)
                  + " (" + (op.Request.Body?.Length ?? 0) + " bytes sent, " + response.Bytes.Length + " received, "
                  + watch.ElapsedMilliseconds + " ms)");
        // After Dispose the operation is left as it is: IsDone stays false and its callbacks do
        // not run.
        if (!_closing.IsCancellationRequested) _queue.Post(() => op.Complete(response));
    }

    /// <summary>
    /// The reply body, or null once it passes <paramref name="maxBytes"/>: a declared length over the
    /// limit is refused before reading, and reading stops at the limit (the rest is never buffered).
    /// </summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken token)
    {
        // The length may be missing, as in a chunked or decompressed reply; then the check in the
        // loop below enforces the limit alone.
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // A body of exactly maxBytes is accepted. With a limit of 20000, a first read of 16384
            // is kept and a second of 4000 would make 20384, so null is returned.
            if (body.Length + n > maxBytes) return null;
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }

    /// <summary>A transport failure in words, without the address (which could carry a query).</summary>
    private static string DescribeFailure(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.SecureConnectionError => "SSL CA certificate error",
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.Unknown => "Unknown error",
        var other => other.ToString(),
    };

    private static Dictionary<string, string> CollectHeaders(HttpResponseHeaders main, HttpContentHeaders content)
    {
        // The caller sees one set of headers, although HttpClient keeps those of the body, such as
        // Content-Type, apart from the rest.
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in main) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in content) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the cancellation, so a Send that sees the flag answers "Request aborted"
        // through the queue and does not touch the client.
        _disposed = true;
        _closing.Cancel();
        _client.Dispose();
        _closing.Dispose();
    }
}
