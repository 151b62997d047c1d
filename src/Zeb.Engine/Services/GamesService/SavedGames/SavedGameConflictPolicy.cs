namespace Zeb.Engine.Services;

/// <summary>Which copy wins when two writes of one saved game met.</summary>
public enum SavedGameConflictPolicy { UseLongestPlaytime, UseMostRecentlySaved, UseLastKnownGood, UseOriginal }
