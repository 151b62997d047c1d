namespace Zeb.Foundation;

/// <summary>Gearbox choice; <see cref="eNone"/> means not chosen yet (100, not 3).</summary>
public enum GearboxType { eAutomatic = 0, eSemiAuto = 1, eManual = 2, eNone = 100 }
