/*
 * Copies the known fields of a reply dictionary once, in the constructor, and serves them through
 * read-only properties. A failed exchange takes the same path: HttpError builds a dictionary with
 * the same keys, so callers can handle both kinds alike. The callback is only carried here, not
 * invoked.
 */
namespace Zeb.Foundation;

/// <summary>A parsed reply of the profile server, with the caller's context and callback.</summary>
public sealed class APIResponse
{
    public const string HttpErrorStatus = "HTTP Error";

    internal readonly IDictionary<string, object?> _dict;
    internal readonly string? _status, _action, _error, _error_description, _token;
    internal readonly object? _data;
    internal readonly object? _context;
    internal readonly APIManager._ResponseCallback? _callback;

    /// <summary>
    /// The dictionary is kept by reference: a later change to it shows in Dict but not in the
    /// fields read here.
    /// </summary>
    public APIResponse(IDictionary<string, object?> dict, object? context, APIManager._ResponseCallback? callback)
    {
        _dict = dict;
        _context = context;
        _callback = callback;
        _status = Text("status");
        _action = Text("action");
        _error = Text("error");
        _error_description = Text("errorLong");
        _token = Text("token");
        dict.TryGetValue("data", out _data);
    }

    /// <summary>
    /// A missing key and a non-string value both give null, so a number under "error" leaves Error
    /// null without throwing.
    /// </summary>
    private string? Text(string key) => _dict.TryGetValue(key, out var v) ? v as string : null;

    public IDictionary<string, object?> Dict => _dict;
    public string? Status => _status;
    public string? Action => _action;
    public string? Error => _error;
    public string? ErrorDescription => _error_description;
    public object? Data => _data;
    public string? Token => _token;
    public object? Context => _context;
    public APIManager._ResponseCallback? Callback => _callback;

    /// <summary>
    /// The match is exact and case-sensitive: "OK", a missing status and HttpErrorStatus all give
    /// false.
    /// </summary>
    public bool IsResponseSuccess() => _status == "ok";

    /// <summary>The reply made by the client itself when the exchange failed below the server's answer.</summary>
    public static APIResponse HttpError(string error, string address, object? context, APIManager._ResponseCallback? callback)
        => new(new OrderedDictionary<string, object?>
        {
            ["status"] = HttpErrorStatus,
            ["error"] = error,
            ["errorLong"] = "ERROR: URL=" + address,
        }, context, callback);
}
