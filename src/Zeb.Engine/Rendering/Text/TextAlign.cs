/*
 * Sets how much of a line's spare width goes before it: none, half or all.
 */
namespace Zeb.Engine.Rendering.Text;

public enum TextAlign { Left, Center, Right }
