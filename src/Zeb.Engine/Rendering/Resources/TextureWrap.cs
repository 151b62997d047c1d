/*
 * Selects sampling beyond the texture's edges: Repeat by default, Clamp for a RenderTexture.
 */
namespace Zeb.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }
