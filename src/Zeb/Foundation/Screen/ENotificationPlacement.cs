using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>Which edge of its panel the banner slides in from.</summary>
public enum ENotificationPlacement { eBottom = 0, eTop = 1 }
