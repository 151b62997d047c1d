/*
 * Numbers the input choices as stored integers; an unset field reads as eAxis, the zero value.
 */
namespace Zeb.Foundation;

public enum InputMode { eAxis = 0, eButtons = 1, eTilt = 2, eWheel = 3 }
