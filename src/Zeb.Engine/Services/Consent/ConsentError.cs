using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>A consent-service failure: a code and a message for the log.</summary>
public sealed record ConsentError(int Code, string Message);
