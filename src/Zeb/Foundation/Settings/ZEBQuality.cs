/*
 * Names the quality choices; eLow makes LevelLoader switch screens at least 1080 high to 720
 * lines.
 */
namespace Zeb.Foundation;

public enum ZEBQuality { eAuto = 0, eHigh = 1, eLow = 2 }
