namespace TankArena.Scenes.Content;

/// <summary>
/// The layout of a flag's field. Each kind reads <see cref="FlagDesign.Colors"/> in its own order;
/// "stripes" take <see cref="FlagDesign.Bands"/> as relative sizes when given.
/// </summary>
public enum FlagPattern
{
    /// <summary>Colours are the bands from top to bottom.</summary>
    HorizontalStripes,

    /// <summary>Colours are the bands from hoist to fly.</summary>
    VerticalStripes,

    /// <summary>Field, cross, and optionally a narrower inner cross. The upright sits towards the hoist.</summary>
    NordicCross,

    /// <summary>Field, then a disc in the middle.</summary>
    CentredDisc,

    /// <summary>Field, then a disc set a little towards the hoist.</summary>
    HoistDisc,

    /// <summary>Upper-hoist field, lower-fly field, the band from lower hoist to upper fly, optionally its edging.</summary>
    DiagonalBand,

    /// <summary>Canton, then the horizontal stripes from top to bottom; the canton covers about the upper half at the hoist.</summary>
    CantonStripes,

    /// <summary>Triangle at the hoist, then the horizontal stripes from top to bottom.</summary>
    HoistTriangle,

    /// <summary>Upright band at the hoist (a quarter of the width), then the horizontal stripes from top to bottom.</summary>
    HoistBand,
}
