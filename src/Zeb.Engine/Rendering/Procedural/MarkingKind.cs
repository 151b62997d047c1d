namespace Zeb.Engine.Rendering.Procedural;

/// <summary>Kinds of painted road markings.</summary>
public enum MarkingKind { SolidLine, DashedLine, DoubleLine, ZebraCrossing, StopLine }
