namespace TankArena.Scenes.Content;

/// <summary>
/// One flag: a field <see cref="Pattern"/> with its colours (0xRRGGBB), optional relative band sizes
/// for striped patterns, and emblems painted over the field in order.
/// </summary>
public sealed record FlagDesign(
    string Name,
    FlagPattern Pattern,
    uint[] Colors,
    float[]? Bands = null,
    FlagEmblem[]? Emblems = null);

public enum EmblemShape
{
    Disc,

    /// <summary>Five-pointed star, one point up.</summary>
    Star,

    /// <summary>Crescent opening towards the fly with a star in the opening, one point aimed at the crescent.</summary>
    CrescentStar,
}

/// <summary>
/// A shape painted over the field. <see cref="X"/> and <see cref="Y"/> place its centre as fractions
/// of the width and height; <see cref="Size"/> is its outer radius as a fraction of the height, so
/// round shapes stay round at any aspect ratio.
/// </summary>
public sealed record FlagEmblem(EmblemShape Shape, uint Color, float X, float Y, float Size);
