namespace Zeb.VehiclePhysics;

public enum WheelPos
{
    FRONT_LEFT = 0,
    FRONT_RIGHT = 1,
    REAR_LEFT = 2,
    REAR_RIGHT = 3,
}

/// <summary>Which axles the engine drives.</summary>
public enum Transmissions
{
    RWD = 0,
    FWD = 1,
    AWD = 2,
    XWD = 3,
}

public enum SurfaceType
{
    track = 0,
    grass = 1,
    sand = 2,
    offroad = 3,
    oil = 4,
}

/// <summary>Tyre family and axle; the names are also the text keys of the tyre tables.</summary>
public enum Tires
{
    competition_front = 0,
    competition_rear = 1,
    supersport_front = 2,
    supersport_rear = 3,
    sport_front = 4,
    sport_rear = 5,
    touring_front = 6,
    touring_rear = 7,
    offroad_front = 8,
    offroad_rear = 9,
    truck_front = 10,
    truck_rear = 11,
}

/// <summary>Which controller drives the vehicle.</summary>
public enum Controller
{
    axis = 0,
    mouse = 1,
    mobile = 2,
    external = 3,
}
