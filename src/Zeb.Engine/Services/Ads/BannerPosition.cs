/*
 * Banner placement choices, carried by AdUnit.Position to the provider's SetBanner call.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

public enum BannerPosition { TopCenter, BottomCenter }
