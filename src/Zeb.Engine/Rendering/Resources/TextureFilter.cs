/*
 * Selects how a texture is sampled; a new Texture starts with Bilinear.
 */
namespace Zeb.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }
