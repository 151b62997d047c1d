/*
 * Numbers the game modes for the player document, which stores plain integers, so existing values
 * must stay fixed.
 */
namespace Zeb.Foundation;

public enum GameMode { eBus = 0, eTaxi = 1, eFreedrive = 2, eRace = 3 }
