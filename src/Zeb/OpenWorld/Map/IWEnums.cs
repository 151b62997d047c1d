namespace Zeb.OpenWorld;

/// <summary>A side of a cell; north (y + 1) is world +x, west (x + 1) is world +z.</summary>
[Flags]
public enum IWDirection
{
    None = 0,
    IWNorth = 1,
    IWSouth = 2,
    IWWest = 4,
    IWEast = 8,
}

/// <summary>Destination kinds of a cell's slots: 1 is a bus stop, 2 a taxi stop.</summary>
public enum IWDestinationType
{
    IWDestination1 = 1,
    IWDestination2 = 2,
    IWDestination3 = 3,
    IWDestination4 = 4,
    IWDestination5 = 5,
}

[Flags]
public enum IWAssetType
{
    Tree = 1,
    Building = 2,
    Fence = 4,
    Terrain = 8,
    Misc = 16,
    Vehicles = 32,
}

/// <summary>When a placed object is shown: always, within 100 units or within 70.</summary>
public enum IWDrawDistance
{
    Always = 0,
    Medium = 1,
    Near = 2,
}

/// <summary>Side arithmetic shared by the grid, the searches and the arrows.</summary>
public static class IWSides
{
    /// <summary>The four sides in the usual scan order N, S, W, E.</summary>
    public static readonly IWDirection[] NSWE = { IWDirection.IWNorth, IWDirection.IWSouth, IWDirection.IWWest, IWDirection.IWEast };

    /// <summary>Slot of a side in N, S, W, E arrays; -1 for anything that is not a single side.</summary>
    public static int Index(IWDirection side) => side switch
    {
        IWDirection.IWNorth => 0,
        IWDirection.IWSouth => 1,
        IWDirection.IWWest => 2,
        IWDirection.IWEast => 3,
        _ => -1,
    };

    public static IWDirection Opposite(IWDirection side) => side switch
    {
        IWDirection.IWNorth => IWDirection.IWSouth,
        IWDirection.IWSouth => IWDirection.IWNorth,
        IWDirection.IWWest => IWDirection.IWEast,
        IWDirection.IWEast => IWDirection.IWWest,
        _ => IWDirection.None,
    };

    /// <summary>Grid step towards a side: N (0, +1), S (0, -1), W (+1, 0), E (-1, 0).</summary>
    public static (int dx, int dy) Step(IWDirection side) => side switch
    {
        IWDirection.IWNorth => (0, 1),
        IWDirection.IWSouth => (0, -1),
        IWDirection.IWWest => (1, 0),
        IWDirection.IWEast => (-1, 0),
        _ => (0, 0),
    };

    /// <summary>The enumerator's name without "IW" ("North"), or " ? " for anything else.</summary>
    public static string ShortName(IWDirection side) => side switch
    {
        IWDirection.IWNorth => "North",
        IWDirection.IWSouth => "South",
        IWDirection.IWWest => "West",
        IWDirection.IWEast => "East",
        _ => " ? ",
    };

    /// <summary>The enumerator's own name ("IWNorth"); masks of several sides read as their number.</summary>
    public static string Name(IWDirection side) => side switch
    {
        IWDirection.IWNorth => "IWNorth",
        IWDirection.IWSouth => "IWSouth",
        IWDirection.IWWest => "IWWest",
        IWDirection.IWEast => "IWEast",
        _ => ((int)side).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
