using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>How a fake service answers a call.</summary>
public enum FakeReply
{
    /// <summary>Answers with the result on the next frame, on the main thread.</summary>
    Answer,
    /// <summary>Answers with the call's failure on the next frame.</summary>
    FailNextFrame,
    /// <summary>Keeps the callback forever (until <see cref="FakeReplies.ReleaseHeld"/>).</summary>
    NeverAnswer,
    /// <summary>Answers with the result after <see cref="FakeReplies.LaterSeconds"/> of unscaled time.</summary>
    AnswerLater,
    /// <summary>Answers with the result at once on a worker thread, as some platform services do.</summary>
    AnswerOffMainThread,
}
