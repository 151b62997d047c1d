namespace Zeb.Foundation;

// Stored in the player document as plain integers: the values must not change.

public enum GameMode { eBus = 0, eTaxi = 1, eFreedrive = 2, eRace = 3 }

public enum MenuMode { eStart = 0, eCompleted = 1 }

public enum InputMode { eAxis = 0, eButtons = 1, eTilt = 2, eWheel = 3 }

public enum ZEBQuality { eAuto = 0, eHigh = 1, eLow = 2 }

/// <summary>Gearbox choice; <see cref="eNone"/> means not chosen yet (100, not 3).</summary>
public enum GearboxType { eAutomatic = 0, eSemiAuto = 1, eManual = 2, eNone = 100 }
