namespace Zeb.Engine.Rendering.Procedural;

/// <summary>A facade in daylight and the same windows lit at night (for an emission map), made together.</summary>
public sealed record FacadeTextures(Texture2D Day, Texture2D Night, int Floors, int WindowsPerFloor);
