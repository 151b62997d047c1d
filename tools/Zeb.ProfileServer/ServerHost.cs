/*
 * Puts ProfileService behind HTTP. The constructor opens the store, builds the service and
 * configures Kestrel with one route; StartAsync then binds the port and fills in Address. Answer
 * passes the raw query and body to Service.Handle, whose errors travel as JSON with status 200,
 * while 404, 405 and 413 mark requests that never reached it. Service is usable without starting
 * the host.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zeb.ProfileServer;

/// <summary>
/// Port 0 lets the system choose a free port, which Address shows after the start. A null StorePath
/// keeps the profiles in memory only.
/// </summary>
public sealed record ServerOptions(string Offset, string Constant, string? StorePath, int Port = 0);

/// <summary>
/// The server on loopback only. The hosting log stays at warnings: at information it prints every
/// request's address, whose query carries the payload and its digest.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    /// <summary>Larger bodies are refused before they are read whole (a save is a few hundred KB).</summary>
    public const long MaxBodyBytes = 8 * 1024 * 1024;

    private readonly WebApplication _app;

    public ProfileService Service { get; }
    public ProfileStore Store { get; }
    /// <summary>"http://127.0.0.1:PORT" once started.</summary>
    public string Address { get; private set; } = "";

    public ServerHost(ServerOptions options, Action<string>? log = null)
    {
        log ??= Console.WriteLine;
        // Tested before the store is opened, so missing constants leave its file untouched.
        if (options.Offset.Length == 0 || options.Constant.Length == 0) throw new ArgumentException("the signing constants are not set");
        Store = new ProfileStore(options.StorePath, log);
        Service = new ProfileService(Store, options.Offset, options.Constant, log);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            // The request line includes the query, so a payload sent there must fit in 64 KB; a
            // larger one has to go in the body.
            k.Limits.MaxRequestLineSize = 64 * 1024;
            k.AddServerHeader = false;
        });
        _app = builder.Build();
        _app.Map("/zebauth/{action}/", (Delegate)Answer);
    }

    private async Task Answer(HttpContext ctx, string action)
    {
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsPost(ctx.Request.Method)) { ctx.Response.StatusCode = 405; return; }
        if (action is not ("save" or "loadsave" or "putsave")) { ctx.Response.StatusCode = 404; return; }
        string body;
        try
        {
            // Kestrel can throw the size error in the middle of reading, so the whole read sits
            // inside the try.
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException) { ctx.Response.StatusCode = 413; return; }
        JsonObject reply = Service.Handle(action, ctx.Request.QueryString.Value ?? "", body);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(reply.ToJsonString(), ctx.RequestAborted);
    }

    public async Task StartAsync()
    {
        await _app.StartAsync();
        // Read after the start because only then does the list hold the port really bound.
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = addresses.First().Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// Also runs after --schedule-delete, when the app was built but never started.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
