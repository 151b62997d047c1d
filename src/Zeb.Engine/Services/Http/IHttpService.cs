using System.Collections;
using System.Text;

namespace Zeb.Engine.Services;

/// <summary>The game's HTTP client.</summary>
public interface IHttpService
{
    /// <summary>Starts a request; <paramref name="onDone"/> (and the operation's completion) runs on the main thread.</summary>
    HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null);
}
