using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>What a rewarded ad pays: a name and an amount, as the mediation's dashboard sets them.</summary>
public sealed record AdReward(string Name, int Amount);
