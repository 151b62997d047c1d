using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

/// <summary>A junction whose template carries an arrow object for each pair of different sides.</summary>
public class IWIntersection : IWCell
{
    public GameObject? N2S, S2N, E2W, W2E, N2E, N2W, S2W, S2E, E2N, E2S, W2N, W2S;
    public bool ArrowsFoldout;

    public override void ShowDirectionArrow(IWDirection cellentry, IWDirection cellexit) => Activate((cellentry, cellexit) switch
    {
        (IWDirection.IWNorth, IWDirection.IWSouth) => N2S,
        (IWDirection.IWSouth, IWDirection.IWNorth) => S2N,
        (IWDirection.IWEast, IWDirection.IWWest) => E2W,
        (IWDirection.IWWest, IWDirection.IWEast) => W2E,
        (IWDirection.IWNorth, IWDirection.IWEast) => N2E,
        (IWDirection.IWNorth, IWDirection.IWWest) => N2W,
        (IWDirection.IWSouth, IWDirection.IWWest) => S2W,
        (IWDirection.IWSouth, IWDirection.IWEast) => S2E,
        (IWDirection.IWEast, IWDirection.IWNorth) => E2N,
        (IWDirection.IWEast, IWDirection.IWSouth) => E2S,
        (IWDirection.IWWest, IWDirection.IWNorth) => W2N,
        (IWDirection.IWWest, IWDirection.IWSouth) => W2S,
        _ => null,
    });
}

/// <summary>A four-lane junction: a turn's arrow tells whether it has a lane of its own (the other turn's side decides first).</summary>
public class IW4LineRTIntersection : IWCell
{
    public GameObject? RightOn, RightOff, LeftOn, LeftOff, StraightL, StraightR;

    public override void ShowDirectionArrow(IWDirection cellentry, IWDirection cellexit)
    {
        bool left = IsExit(IWTurns.Left(cellentry)), right = IsExit(IWTurns.Right(cellentry)), straight = IsExit(IWTurns.Straight(cellentry));
        Activate(IWTurns.Classify(cellentry, cellexit) switch
        {
            IWTurn.Right => left ? RightOn : straight ? RightOff : null,
            IWTurn.Left => right ? LeftOn : straight ? LeftOff : null,
            IWTurn.Straight => left ? StraightL : right ? StraightR : null,
            _ => null,
        });
    }
}

/// <summary>An overpass junction: the straight side decides a turn's arrow first.</summary>
public class IWOverpassIntersection : IWCell
{
    public GameObject? ArrowRightOff, ArrowRightOn, ArrowLeftOn, ArrowLeftOff, ArrowStraightL, ArrowStraightR;

    public override void ShowDirectionArrow(IWDirection cellentry, IWDirection cellexit)
    {
        bool left = IsExit(IWTurns.Left(cellentry)), right = IsExit(IWTurns.Right(cellentry)), straight = IsExit(IWTurns.Straight(cellentry));
        Activate(IWTurns.Classify(cellentry, cellexit) switch
        {
            IWTurn.Right => straight ? ArrowRightOff : left ? ArrowRightOn : null,
            IWTurn.Left => straight ? ArrowLeftOff : right ? ArrowLeftOn : null,
            IWTurn.Straight => left ? ArrowStraightL : right ? ArrowStraightR : null,
            _ => null,
        });
    }
}

/// <summary>A junction with a right-turn lane of its own; straight on and left turns take the shared arrows.</summary>
public class IWRTIntersection : IWCell
{
    public GameObject? ArrowOff, ArrowOn;

    public override void ShowDirectionArrow(IWDirection cellentry, IWDirection cellexit)
    {
        switch (IWTurns.Classify(cellentry, cellexit))
        {
            case IWTurn.Right:
                Activate(IsExit(IWTurns.Left(cellentry)) ? ArrowOn : IsExit(IWTurns.Straight(cellentry)) ? ArrowOff : null);
                break;
            case IWTurn.Straight:
            case IWTurn.Left:
                Activate(PlainArrow(cellentry, cellexit));
                break;
        }
    }
}

/// <summary>A roundabout: one set of four arrows, turned to the entry side.</summary>
public class IWRoundabout : IWCell
{
    /// <summary>[0] right turn, [1] straight, [2] left turn, [3] back by the entry side.</summary>
    public GameObject?[] Arrows = new GameObject?[4];

    public override void ShowDirectionArrow(IWDirection cellentry, IWDirection cellexit)
    {
        int i = IWTurns.Classify(cellentry, cellexit) switch
        {
            IWTurn.Right => 0,
            IWTurn.Straight => 1,
            IWTurn.Left => 2,
            IWTurn.Back => 3,
            _ => -1,
        };
        if (i < 0 || i >= Arrows.Length || Arrows[i] == null) return;
        var a = Arrows[i]!;
        a.Transform.SetParent(Transf, false);
        a.Transform.LocalPosition = Vector3.Zero;
        a.Transform.LocalEulerAngles = new Vector3(0f, IWTurns.RoundaboutYaw(cellentry), 0f);
        Activate(a);
    }
}

/// <summary>A bus terminal: the bus service shows its entry and exit arrows; the route's arrows are the plain ones.</summary>
public class IWBusTerminal : IWCell
{
    public GameObject? EnterTurnRight, EnterTurnLeft, ExitTurnRight, ExitTurnLeft;

    protected override void OnEnable() => ResetDirectionArrows();

    public void ResetDirectionArrows()
    {
        EnterTurnRight?.SetActive(false);
        EnterTurnLeft?.SetActive(false);
        ExitTurnRight?.SetActive(false);
        ExitTurnLeft?.SetActive(false);
    }
}

/// <summary>A fuel station beside the road, with arrows into and out of its forecourt.</summary>
public class IWFuelStationCell : IWCell
{
    /// <summary>The entry side from which the station lies to the right.</summary>
    public IWDirection RightTurnEntry;
    public GameObject? EnterRightArrow, EnterLeftArrow, ExitRightArrow, ExitLeftArrow;

    protected override void OnEnable() => ResetDirectionArrows();

    public void ResetDirectionArrows()
    {
        EnterRightArrow?.SetActive(false);
        EnterLeftArrow?.SetActive(false);
        ExitRightArrow?.SetActive(false);
        ExitLeftArrow?.SetActive(false);
    }

    public void ShowFuelEntryDirection(IWDirection entry) => (entry == RightTurnEntry ? EnterRightArrow : EnterLeftArrow)?.SetActive(true);

    public void ShowFuelExitDirection(IWDirection exit) => (exit == RightTurnEntry ? ExitLeftArrow : ExitRightArrow)?.SetActive(true);
}
