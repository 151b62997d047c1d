/*
 * Tests APIManager over real HTTP against a small server on the same machine. The server runs on
 * its own thread, records each request in Seen, checks the digest and picks its answer from the
 * "name" in the payload. Replies come back through the host's main thread queue, so a test sees
 * one only while it runs frames, which Exchange does until the callback arrives. Both sides must
 * use the same Offset and Prefix, which the test constructor copies from the server to the client.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>
/// A stand-in profile server on 127.0.0.1: checks each request's digest with the same constants and
/// answers by path; a "name" that is an error code gets that error back.
/// </summary>
internal sealed class LoopbackProfileServer : IDisposable
{
    public const string Offset = "T3stOffs9", Prefix = "tq";
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;
    /// <summary>
    /// Filled by the server thread under a lock, and before the answer is written, so a caller that
    /// has its reply will find its request here.
    /// </summary>
    public readonly List<(string method, string path, string query, string body, string? etag)> Seen = new();
    public string? NextETag;
    public bool Silent; // accept, never answer

    public LoopbackProfileServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // FreePort gives the port up before the listener takes it, so another program may get
            // there first. The first 20 failures lead to a new port; the next one is thrown.
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        // A background thread doesn't keep the test process alive if it is still waiting for a
        // request.
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }

    private static int FreePort()
    {
        // Port 0 asks the system to choose a free port.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
    public string Address => $"http://127.0.0.1:{Port}";

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the waiting GetContext throw, which is how Dispose ends
            // this thread.
            try { ctx = _listener.GetContext(); }
            catch (Exception) { return; }
            // A failure here, such as data that isn't Base64, drops only this connection, and the
            // loop goes on to the next request.
            try { Answer(ctx); }
            catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
        }
    }

    /// <summary>
    /// Covers the decoded JSON, not its Base64 form. It is worked out here without APIManager, so a
    /// change to the client's digest shows up as a 403.
    /// </summary>
    private static string Digest(string text) =>
        Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(Offset + Prefix + text + Offset)));

    private void Answer(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        string body = new StreamReader(req.InputStream, Encoding.UTF8).ReadToEnd();
        string query = req.Url!.Query.TrimStart('?');
        lock (Seen) Seen.Add((req.HttpMethod, req.Url.AbsolutePath, query, body, req.Headers["ETag"]));
        // The response is left open, so the client keeps waiting while this thread accepts further
        // requests.
        if (Silent) return;

        // The Base64 travels unencoded, so split the query by hand instead of form-decoding it.
        var q = query.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        // The body wins if it starts with "data=", otherwise the query is used. Splitting at the
        // first '=' alone keeps the Base64 padding: "data=e30=" yields "e30=", which decodes to
        // {}.
        string data = body.StartsWith("data=") ? body[5..] : q.GetValueOrDefault("data", "");
        string json = Encoding.UTF8.GetString(Convert.FromBase64String(data));
        string reply;
        int code = 200;
        if (q.GetValueOrDefault("serial") != Digest(json)) { code = 403; reply = "forbidden"; }
        else
        {
            var payload = QVJson.TryParseObject(json)!;
            string name = payload.TryGetValue("name", out var n) ? n as string ?? "" : "";
            // The special names "empty" and "array" give replies with status 200 that are not JSON
            // objects, so the client has to catch them itself.
            reply = name.StartsWith("err")
                ? "{\"status\":\"error\",\"error\":\"" + name + "\"}"
                : name == "empty" ? ""
                : name == "array" ? "[1,2]"
                : "{\"status\":\"ok\",\"action\":\"" + req.Url.AbsolutePath + "\",\"token\":\"tk\",\"data\":{\"id\":7}}";
        }
        ctx.Response.StatusCode = code;
        if (NextETag != null) ctx.Response.Headers["ETag"] = NextETag;
        var bytes = Encoding.UTF8.GetBytes(reply);
        // The length belongs to the headers, so it must be set before the first byte of the body
        // is written.
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

public class ProfileServerTests : IDisposable
{
    private readonly LoopbackProfileServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpService _http;
    private readonly APIManager _api;

    public ProfileServerTests()
    {
        var queue = _host.Engine.Services.Get<MainThreadQueue>();
        _http = new LocalHttpService(queue);
        _api = new GameObject("Manager").AddComponent<APIManager>();
        _api.Http = _http;
        _api.Server = _server.Address;
        _api.Offset = LoopbackProfileServer.Offset;
        _api.Prefix = LoopbackProfileServer.Prefix;
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Keeps the order of the items, which the JSON text and so the digest depend on. If a key is
    /// repeated, the last value wins.
    /// </summary>
    private static OrderedDictionary<string, object?> Payload(params (string k, object? v)[] items)
    {
        var d = new OrderedDictionary<string, object?>();
        foreach (var (k, v) in items) d[k] = v;
        return d;
    }

    private APIResponse Exchange(Action<APIManager._ResponseCallback> send)
    {
        APIResponse? got = null;
        int calls = 0;
        send(r => { got = r; calls++; });
        // The server works in real time on another thread, so each check sleeps a millisecond to
        // let it get on.
        _host.RunUntil(() => { Thread.Sleep(1); return got != null; }, 5000, "a reply");
        // The extra frames give a wrongly repeated callback the chance to arrive before the count
        // is checked.
        _host.RunFrames(3);
        Assert.Equal(1, calls);
        return got!;
    }

    [Theory]
    [InlineData("errNameNotAvailable")]
    [InlineData("errNoAccess")]
    [InlineData("errNoDeviceSlots")]
    [InlineData("errScheduledDelete")]
    [InlineData("errNotAvailable")]
    [InlineData("errSaveSerial")]
    public void Server_error_codes_reach_the_caller(string code)
    {
        // The code travels as the name and comes back as the error; the context "ctx" must be
        // handed through unchanged.
        var r = Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("uniqueid", "u1"), ("name", code)), cb, "ctx"));
        Assert.False(r.IsResponseSuccess());
        Assert.Equal("error", r.Status);
        Assert.Equal(code, r.Error);
        Assert.Equal("ctx", r.Context);
    }

    [Fact]
    public void A_plain_request_carries_data_and_serial_in_the_address_and_parses_the_reply()
    {
        var r = Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("uniqueid", "u1"), ("description", "PC + GL/3")), cb));
        Assert.True(r.IsResponseSuccess());
        Assert.Equal("tk", r.Token);
        Assert.Equal("/zebauth/save/", r.Action);
        // Whole numbers in a reply are parsed as long, hence 7L.
        Assert.Equal(7L, ((IDictionary<string, object?>)r.Data!)["id"]);

        var seen = _server.Seen.Single();
        Assert.Equal("GET", seen.method);
        Assert.Equal("", seen.body);
        Assert.StartsWith("data=", seen.query);
        Assert.Contains("&serial=", seen.query);
        // the Base64 is not percent-encoded on the wire
        string data = seen.query.Split('&')[0][5..];
        Assert.DoesNotContain("%", data);
        Assert.Equal("{\"uniqueid\":\"u1\",\"description\":\"PC + GL/3\"}", Encoding.UTF8.GetString(Convert.FromBase64String(data)));
    }

    [Theory]
    [InlineData("password")]
    [InlineData("save")]
    public void A_password_or_a_save_goes_in_the_body_and_the_address_carries_only_the_serial(string key)
    {
        var r = Exchange(cb => _api.SendRequest("/zebauth/loadsave/", Payload(("name", "n"), (key, "secret")), cb));
        Assert.True(r.IsResponseSuccess()); // the server accepted the digest
        var seen = _server.Seen.Single();
        Assert.Equal("POST", seen.method);
        Assert.StartsWith("serial=", seen.query);
        // With no '&' the serial is the only parameter, so the data can't be in the address as
        // well.
        Assert.DoesNotContain("&", seen.query);
        Assert.StartsWith("data=", seen.body);
    }

    [Fact]
    public void A_digest_made_with_other_constants_is_refused_by_the_server_and_reported_as_an_HTTP_error()
    {
        // Only the client's constant changes, so the server works out a different digest and
        // answers 403.
        _api.Offset = "OtherOff9";
        var r = Exchange(cb => _api.PostRequest("/zebauth/putsave/", Payload(("id", 1)), cb));
        Assert.Equal(APIResponse.HttpErrorStatus, r.Status);
        Assert.Contains("403", r.Error);
        Assert.Equal("ERROR: URL=" + _server.Address + "/zebauth/putsave/", r.ErrorDescription); // no query in it
    }

    [Theory]
    [InlineData("empty", "Empty reply")]
    [InlineData("array", "Reply is not a JSON object")]
    public void A_reply_that_is_not_an_object_still_calls_back(string name, string error)
    {
        var r = Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("name", name)), cb));
        Assert.True(r.Status == APIResponse.HttpErrorStatus && r.Error == error,
            $"status {r.Status}, error {r.Error}, {r.ErrorDescription}; server saw {_server.Seen.Count} request(s)");
    }

    [Fact]
    public void The_last_ETag_received_is_sent_with_every_later_request()
    {
        _server.NextETag = "\"v1\"";
        Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("name", "a")), cb));
        // The second reply carries no ETag. The third request must still send "v1", so a reply
        // without one doesn't clear the remembered value.
        _server.NextETag = null;
        Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("name", "b")), cb));
        Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("name", "c")), cb));
        Assert.Equal(new string?[] { null, "\"v1\"", "\"v1\"" }, _server.Seen.Select(s => s.etag));
    }

    [Fact]
    public void A_server_that_never_answers_gives_an_HTTP_error_after_thirty_seconds()
    {
        _server.Silent = true;
        APIResponse? got = null;
        // Exchange isn't used here, because the test has to look between sending and the callback.
        _api.SendRequest("/zebauth/save/", Payload(("name", "x")), r => got = r);
        _host.RunSeconds(29f);
        Assert.Null(got);
        // Brings the total to 30.5 seconds, just past the limit, after 29 seconds without a
        // callback.
        _host.RunSeconds(1.5f);
        Assert.NotNull(got);
        Assert.Equal(APIResponse.HttpErrorStatus, got!.Status);
    }

    [Fact]
    public void A_plain_http_server_elsewhere_than_this_machine_is_refused_before_sending()
    {
        _api.Server = "http://profiles.invalid";
        // The refusal comes through the normal callback, so a caller needs no separate path for
        // it.
        var r = Exchange(cb => _api.SendRequest("/zebauth/save/", Payload(("name", "x")), cb));
        Assert.Equal(APIResponse.HttpErrorStatus, r.Status);
        Assert.Empty(_server.Seen);
    }
}
