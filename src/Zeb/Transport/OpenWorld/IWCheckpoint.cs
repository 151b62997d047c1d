using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.OpenWorld;

namespace Zeb.Transport;

/// <summary>
/// A race gate the map document places: its custom list is [Reward, TimeLimit, Order, RaceNumber, Finish].
/// It registers with the open-world manager as its cell is built and stays hidden unless it belongs
/// to the running race.
/// </summary>
public sealed class IWCheckpoint : IWAsset
{
    public int RaceNumber;
    /// <summary>0 for the start gate, then 1, 2, ...</summary>
    public int Order;
    public int Reward = 1;
    /// <summary>Seconds allowed to reach the next gate.</summary>
    public int TimeLimit;
    public bool Finish;
    public GameObject? FinishEffect;

    private IWGameManager? _iwg;
    private bool _visible;

    public bool Visible => _visible;

    public override object? SerializeCustom() => new List<object?> { Reward, TimeLimit, Order, RaceNumber, Finish ? 1 : 0 };

    public override void DeSerializeCustom(object? custom)
    {
        if (custom is not IList<object?> list) return;
        int At(int i) => i < list.Count ? ToInt(list[i]) : 0;
        Reward = At(0);
        TimeLimit = At(1);
        Order = At(2);
        RaceNumber = At(3);
        Finish = At(4) > 0;
        FinishEffect?.SetActive(Finish);
        _iwg ??= GameManager.Instance as IWGameManager;
        if (_iwg != null) _visible = _iwg.OnCheckpointLoaded(this);
    }

    internal static int ToInt(object? v) => v switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        float f => (int)f,
        bool b => b ? 1 : 0,
        string s when int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) => n,
        _ => 0,
    };

    public override void Show(bool visible) => GameObject.SetActive(visible && _visible);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_iwg == null || !_iwg.IsLocalVehicle(other)) return;
        _iwg.OnIWRaceCheckpoint(this);
    }
}

/// <summary>A bus stop inside a terminal cell; the side of the street it stands on chooses the terminal's turn arrows.</summary>
public sealed class IWCustomStop : IWAsset
{
    public bool OppositeSide;

    public override object? SerializeCustom() => new List<object?> { OppositeSide ? 1 : 0 };

    public override void DeSerializeCustom(object? custom)
    {
        if (custom is IList<object?> { Count: > 0 } list) OppositeSide = IWCheckpoint.ToInt(list[0]) != 0;
    }
}
