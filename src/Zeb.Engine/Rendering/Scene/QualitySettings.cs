using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>The quality levels (0 = low, 1 = high) and the current one.</summary>
public sealed class QualitySettings
{
    public static readonly QualityLevel Low = new("Low", 150f, Mirrors: false, Shadows: false, MaxLights: 4);
    public static readonly QualityLevel High = new("High", 2000f, Mirrors: true, Shadows: true, MaxLights: 8);

    private readonly QualityLevel[] _levels = { Low, High };
    private int _index = 1;

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public int LevelIndex => _index;
    public QualityLevel Current => _levels[_index];

    /// <summary>Raised after the level changes, with whether expensive changes should be applied now.</summary>
    public event Action<QualityLevel, bool>? Changed;

    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, _levels.Length - 1);
        if (index == _index) return;
        _index = index;
        Changed?.Invoke(Current, applyExpensiveChanges);
    }
}
