/*
 * Sends real requests through the HTTP service to a small socket server in the same process and
 * checks replies, errors, threads and logging. ServeOnce or a test's own task accepts one
 * connection on a pool thread, while the test thread runs frames in RunUntilReal so that the
 * finished operation can be delivered. Requests seen by the server are kept in _received, which is
 * shared between threads and filled before the reply goes out. The server has to be waiting before
 * Await is called, or nothing would answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

/// <summary>Talks only to a server of its own on 127.0.0.1, with every wait bounded.</summary>
public class HttpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel runs do not collide; Base reads back
    /// the port that was given.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Bounds the server's side: an accept, read or endless delay that uses this token ends after
    /// 20 s even if the test never reaches Dispose.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(20));
    private readonly List<string> _received = new();

    /// <summary>
    /// The port is known only once the listener is bound, so Start comes before any use of Base.
    /// </summary>
    public HttpTests() => _listener.Start();

    public void Dispose()
    {
        // Cancelled first, so that server tasks still waiting on a client are released before
        // their listener goes away.
        _stop.Cancel();
        _listener.Stop();
        _host.Dispose();
    }

    private string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
    private IHttpService Http => _host.Engine.Services.Get<IHttpService>();

    /// <summary>Serves one connection: reads the request (head and body) and writes <paramref name="reply"/>; null never answers.</summary>
    private Task ServeOnce(Func<string, string?> reply) => Task.Run(async () =>
    {
        using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
        var stream = client.GetStream();
        var buffer = new byte[65536];
        var text = new StringBuilder();
        // A request may arrive in several pieces. The loop reads on until the blank line that ends
        // the head, then until the body is as long as Content-Length says; without that header the
        // length is 0 and the head is enough. It also ends when the client closes the connection.
        while (true)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) break;
            text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            string s = text.ToString();
            int head = s.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (head < 0) continue;
            var m = System.Text.RegularExpressions.Regex.Match(s[..head], @"(?im)^content-length:\s*(\d+)");
            int length = m.Success ? int.Parse(m.Groups[1].Value) : 0;
            // The body starts 4 characters after the found index, past the two line ends. Its
            // length is measured in UTF-8 bytes because Content-Length counts bytes, not
            // characters.
            if (Encoding.UTF8.GetByteCount(s[(head + 4)..]) >= length) break;
        }
        lock (_received) _received.Add(text.ToString());
        string? r = reply(text.ToString());
        if (r == null)
        {
            // Holds the connection open in silence, so the client sees neither a reply nor a
            // close. The empty continuation absorbs the cancellation, and the task ends normally
            // when the token fires.
            await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
            return;
        }
        await stream.WriteAsync(Encoding.UTF8.GetBytes(r), _stop.Token);
    });

    /// <summary>
    /// Content-Length is taken from the body's bytes so that the client knows where it ends.
    /// Connection: close fits a server that answers one request per connection.
    /// </summary>
    private static string Reply(int status, string reason, string body, params string[] headers)
        => "HTTP/1.1 " + status + " " + reason + "\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n"
           + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n" + body;

    /// <summary>Runs frames until the condition holds, for at most 10 s of real time (the reply comes from a socket).</summary>
    private void RunUntilReal(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Not reached within 10 s: " + what);
            // Frames deliver the finished operation and its callback on this thread; waiting
            // without them would never see the condition come true.
            _host.RunFrame();
            Thread.Sleep(2);
        }
    }

    private HttpResponse Await(HttpOperation op)
    {
        RunUntilReal(() => op.IsDone, "the HTTP reply");
        return op.Response!;
    }

    /// <summary>
    /// Waits up to 5 s for the server task and reports the outcome as a bool, so a stuck server
    /// fails an assertion instead of blocking the run.
    /// </summary>
    private static bool Finished(Task t) => SpinWait.SpinUntil(() => t.IsCompleted, 5000);

    [Fact]
    public void GetSendsHeadersAndReturnsStatusHeadersAndBodyOnTheMainThread()
    {
        var server = ServeOnce(_ => Reply(200, "OK", "{\"status\":\"ok\"}", "ETag: \"v7\"", "X-Thing: a"));
        int main = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        var op = Http.Send(HttpRequest.Get(Base + "/zebauth/loadsave/?data=SECRET&serial=abc").WithHeader("ETag", "\"v6\""),
            _ => calledOn = Environment.CurrentManagedThreadId);
        var r = Await(op);

        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"status\":\"ok\"}", r.Text);
        // The server sent ETag and the lookup uses etag, so header names must be matched without
        // regard to case.
        Assert.Equal("\"v7\"", r.Headers["etag"]);
        Assert.Equal("a", r.Headers["X-Thing"]);
        Assert.Equal(main, calledOn);
        Assert.True(Finished(server));
        string request = _received.Single();
        Assert.StartsWith("GET /zebauth/loadsave/?data=SECRET&serial=abc HTTP/1.1", request);
        Assert.Contains("ETag: \"v6\"", request);
    }

    [Fact]
    public void PostSendsItsBodyAndTheLogNeverShowsBodiesOrQueries()
    {
        var lines = new List<string>();
        // Messages may be raised on other threads than the test's, so the list is locked here and
        // again where it is read.
        void Listen(LogLevel _, string text) { lock (lines) lines.Add(text); }
        var saved = Log.MinimumLevel;
        // At the lowest level used here the detailed lines are checked too. Log is shared by the
        // whole process, so the level and the listener are put back in the finally block, or they
        // would leak into other tests.
        Log.MinimumLevel = LogLevel.Debug;
        Log.Message += Listen;
        try
        {
            var server = ServeOnce(req => Reply(200, "OK", "token=REPLYSECRET"));
            // The query, the body and the reply each carry a word ending in SECRET, so one search
            // of the log covers all three.
            var req = HttpRequest.Post(Base + "/zebauth/save/?serial=QUERYSECRET", Encoding.UTF8.GetBytes("data=BODYSECRET"))
                .WithHeader("Content-Type", "application/x-www-form-urlencoded");
            var r = Await(Http.Send(req));
            Assert.Equal("token=REPLYSECRET", r.Text);
            Assert.True(Finished(server));
            string request = _received.Single();
            Assert.StartsWith("POST /zebauth/save/?serial=QUERYSECRET", request);
            Assert.Contains("Content-Type: application/x-www-form-urlencoded", request);
            Assert.EndsWith("\r\n\r\ndata=BODYSECRET", request);
        }
        finally
        {
            Log.Message -= Listen;
            Log.MinimumLevel = saved;
        }
        lock (lines)
        {
            // The path has to appear, which proves that the request was logged; otherwise the next
            // check would pass on an empty log.
            Assert.Contains(lines, l => l.Contains("/zebauth/save/"));
            Assert.DoesNotContain(lines, l => l.Contains("SECRET"));
        }
    }

    [Fact]
    public void AnErrorStatusCarriesTheErrorTextAndTheReply()
    {
        ServeOnce(_ => Reply(404, "Not Found", "nothing here"));
        var r = Await(Http.Get(Base + "/missing"));
        Assert.False(r.IsSuccess);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("nothing here", r.Text);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        ServeOnce(_ => null);
        var req = HttpRequest.Get(Base + "/slow");
        req.Timeout = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;
        var r = Await(Http.Send(req));
        Assert.Equal("Request timeout", r.Error);
        // The lower bound shows that the 300 ms were really waited, with a little slack for the
        // clock. The upper one stays below the 10 s of RunUntilReal, so it is the request's own
        // timeout that ended the wait.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 5);
        Assert.Equal(0, r.StatusCode);
    }

    /// <summary>
    /// One address has another scheme and the other cannot be parsed. Both must come back as a
    /// finished operation with an error text, not as an exception from Get.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    public void AddressesThatAreNotHttpFailCleanly(string url)
    {
        var r = Await(Http.Get(url));
        Assert.False(r.IsSuccess);
        Assert.NotEmpty(r.Error!);
    }

    [Fact]
    public void ARequestAfterShutdownFailsInsteadOfHanging()
    {
        // A service of its own is disposed here, while the host and its queue live on, so the
        // frames run by Await can still deliver the failure.
        var http = new LocalHttpService(_host.Engine.Services.Get<MainThreadQueue>());
        http.Dispose();
        var r = Await(http.Get(Base + "/"));
        Assert.Equal("Request aborted", r.Error);
    }

    [Fact]
    public void ARefusedConnectionIsAnErrorNotACrash()
    {
        // Read before Stop, as the stopped listener no longer reports the port it was given. With
        // nobody listening there, the connection is refused at once or soon after.
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _listener.Stop();
        var r = Await(Http.Get("http://127.0.0.1:" + port + "/"));
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void AnUntrustedCertificateIsRefused()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var req = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from yesterday to tomorrow and named after the address being called, so what is
        // left to object to is that no trusted authority signed it.
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        bool requestArrived = false;
        var served = Task.Run(async () =>
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            using var tls = new System.Net.Security.SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(cert, false, false);
                // Stays false unless decrypted bytes arrive. A client that refuses the certificate
                // may show up here as a read of 0 bytes or as one of the exceptions caught below,
                // depending on when it breaks off.
                requestArrived = await tls.ReadAsync(new byte[256], _stop.Token) > 0;
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
        });
        var r = Await(Http.Get("https://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/zebauth/save/"));
        Assert.Equal("SSL CA certificate error", r.Error);
        Assert.Equal(0, r.StatusCode);
        // The server task must have ended before the flag is read; otherwise false might just mean
        // that it had not got that far.
        Assert.True(Finished(served));
        Assert.False(requestArrived); // no request went over the untrusted link
    }

    [Fact]
    public void ARoutineCanWaitForTheReply()
    {
        ServeOnce(_ => Reply(200, "OK", "hi"));
        string? got = null;
        System.Collections.IEnumerator Wait()
        {
            var op = Http.Get(Base + "/");
            // Suspends the routine until the operation is done, which is why Response can be used
            // without a null check on the next line.
            yield return op;
            got = op.Response!.Text;
        }
        var go = new Zeb.Engine.Core.GameObject("waiter");
        var c = go.AddComponent<Holder>();
        c.StartRoutine(Wait());
        RunUntilReal(() => got != null, "the routine's reply");
        Assert.Equal("hi", got);
    }

    /// <summary>
    /// Adds nothing of its own; a routine has to be started on a component, and this is the
    /// smallest one.
    /// </summary>
    private sealed class Holder : Component { }
}
