namespace Corvane.Engine;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}
