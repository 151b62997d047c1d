/*
 * Tells two menu states apart by stored integer; a default-initialised value is eStart.
 */
namespace Zeb.Foundation;

public enum MenuMode { eStart = 0, eCompleted = 1 }
