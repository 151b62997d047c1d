namespace Zeb.OpenWorld;

public enum IWTurn { None, Straight, Left, Right, Back }

/// <summary>
/// Turns relative to the entry side: a vehicle enters by a side and travels towards the opposite one.
/// Entering by the north (heading -x), left is east (-z) and right is west (+z).
/// </summary>
public static class IWTurns
{
    public static IWDirection Straight(IWDirection entry) => IWSides.Opposite(entry);

    public static IWDirection Left(IWDirection entry) => entry switch
    {
        IWDirection.IWNorth => IWDirection.IWEast,
        IWDirection.IWSouth => IWDirection.IWWest,
        IWDirection.IWWest => IWDirection.IWNorth,
        IWDirection.IWEast => IWDirection.IWSouth,
        _ => IWDirection.None,
    };

    public static IWDirection Right(IWDirection entry) => IWSides.Opposite(Left(entry));

    public static IWTurn Classify(IWDirection entry, IWDirection exit)
    {
        if (IWSides.Index(entry) < 0 || IWSides.Index(exit) < 0) return IWTurn.None;
        if (exit == entry) return IWTurn.Back;
        if (exit == Straight(entry)) return IWTurn.Straight;
        return exit == Left(entry) ? IWTurn.Left : IWTurn.Right;
    }

    /// <summary>Yaw of the shared arrows, by entry side (they point +z unturned).</summary>
    public static float PlainYaw(IWDirection entry) => entry switch
    {
        IWDirection.IWNorth => 270f,
        IWDirection.IWSouth => 90f,
        IWDirection.IWWest => 180f,
        _ => 0f,
    };

    /// <summary>Yaw of a roundabout's arrow set, by entry side.</summary>
    public static float RoundaboutYaw(IWDirection entry) => entry switch
    {
        IWDirection.IWNorth => 180f,
        IWDirection.IWSouth => 0f,
        IWDirection.IWWest => 90f,
        _ => 270f,
    };
}
