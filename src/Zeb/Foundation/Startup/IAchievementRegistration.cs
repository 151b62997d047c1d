using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>What start-up needs of the achievement store: registration once the save is loaded.</summary>
public interface IAchievementRegistration
{
    /// <summary>Registers the achievements, with the games service's list when <paramref name="services"/>.</summary>
    void Initialize(bool services);
    bool IsInitialized();
}
