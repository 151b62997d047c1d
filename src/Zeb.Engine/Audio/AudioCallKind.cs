namespace Zeb.Engine.Audio;

/// <summary>What a device was told.</summary>
public enum AudioCallKind { Play, Stop, Pause, Resume, Volume, Pitch, Pan, Loop, PauseAll, ResumeAll }
