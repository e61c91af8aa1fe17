/*
 * Holds the flag table and derives every public list from it. BuildTable creates each design
 * through the small factory methods and tags it as Arabic or not; All keeps the designs in table
 * order, while ArabicWorld and Other split the same positions by tag, so their values are indices
 * into All and not designs. Pixels are made only when Render passes a design to FlagRasterizer.
 * Positions act as identities, so the table's order must stay stable.
 */
namespace TankArena.Scenes.Content;

/// <summary>
/// The flags players and bots can carry, drawn in real-world colours with simplified emblems.
/// Bots with Arabic names pick from <see cref="ArabicWorld"/>, the others from <see cref="Other"/>.
/// </summary>
public static class FlagDesigns
{
    /// <summary>Where Japan, the most recognisable design, sits in <see cref="All"/>.</summary>
    public const int JapanIndex = 28;

    /// <summary>
    /// Must stay above the properties below: static initialisers run in textual order, and All,
    /// ArabicWorld and Other read this field. Placed after them it would still be null at that
    /// point, and the type would fail to initialise.
    /// </summary>
    private static readonly (FlagDesign Design, bool Arabic)[] Table = BuildTable();

    /// <summary>
    /// Keeps table order, so position i here is the same flag as Table[i]; the read-only wrapper
    /// stops callers from replacing entries.
    /// </summary>
    public static IReadOnlyList<FlagDesign> All { get; } = Array.AsReadOnly(Table.Select(e => e.Design).ToArray());

    /// <summary>Indices into <see cref="All"/> of flags styled like those of Arabic-speaking countries.</summary>
    public static IReadOnlyList<int> ArabicWorld { get; } = Indices(arabic: true);

    /// <summary>Indices into <see cref="All"/> of every other flag.</summary>
    public static IReadOnlyList<int> Other { get; } = Indices(arabic: false);

    /// <summary>RGBA bytes, rows from top to bottom, every pixel opaque; edges are anti-aliased.</summary>
    public static byte[] Render(FlagDesign design, int width, int height) => FlagRasterizer.Render(design, width, height);

    /// <summary>
    /// Filters positions instead of designs, in ascending order. Each table entry has one tag, so
    /// the two lists never overlap and together cover the whole table; Egypt, for example, puts 10
    /// in the Arabic list.
    /// </summary>
    private static System.Collections.ObjectModel.ReadOnlyCollection<int> Indices(bool arabic) =>
        Array.AsReadOnly(Enumerable.Range(0, Table.Length).Where(i => Table[i].Arabic == arabic).ToArray());

    /// <summary>
    /// Bands are relative weights, one for each colour: Libya's 1, 2, 1 end at 0.25, 0.75 and 1 of
    /// the height. With null, or a count that differs from the colours, the rasterizer makes equal
    /// stripes. Bands come before the emblems, so a caller with emblems but no bands has to pass
    /// null first. A single colour gives a plain field, as for Morocco.
    /// </summary>
    private static FlagDesign Horizontal(string name, uint[] colors, float[]? bands = null, params FlagEmblem[] emblems) =>
        new(name, FlagPattern.HorizontalStripes, colors, bands, emblems.Length == 0 ? null : emblems);

    /// <summary>
    /// Takes no bands, so the stripes are equally wide: Algeria's two colours meet at half the
    /// width, under its centred crescent.
    /// </summary>
    private static FlagDesign Vertical(string name, uint[] colors, params FlagEmblem[] emblems) =>
        new(name, FlagPattern.VerticalStripes, colors, null, emblems.Length == 0 ? null : emblems);

    /// <summary>
    /// The number of colours can change the drawing: a third colour gives a Nordic cross its inner
    /// cross, and a fourth gives a diagonal band its edging, which Tanzania has and Congo, with
    /// three, does not. An index past the end repeats the last colour.
    /// </summary>
    private static FlagDesign Pattern(string name, FlagPattern pattern, uint[] colors, params FlagEmblem[] emblems) =>
        new(name, pattern, colors, null, emblems.Length == 0 ? null : emblems);

    /// <summary>
    /// The size is the outer radius as a fraction of the height, and y runs down from the top edge.
    /// </summary>
    private static FlagEmblem Star(uint color, float x, float y, float size) => new(EmblemShape.Star, color, x, y, size);

    /// <summary>Stars in staggered rows over a canton: long rows and short rows alternate, starting long.</summary>
    private static FlagEmblem[] StarField(uint color, float cantonWidth, float cantonHeight, int rows, int longRow, float size)
    {
        var stars = new List<FlagEmblem>();
        // Columns are half a star gap apart, so short rows can sit midway between the stars of
        // long ones. For the USA dx is 0.4 / 12, about 0.033 of the width, and dy is (7/13) / 10,
        // about 0.054 of the height; dividing by rows + 1 leaves one dy free above the first row
        // and below the last.
        float dx = cantonWidth / (2 * longRow), dy = cantonHeight / (rows + 1);
        for (int row = 0; row < rows; row++)
        {
            bool isLong = row % 2 == 0;
            // Nine rows with a long row of 6 give 5 × 6 + 4 × 5 = 50 stars.
            int count = isLong ? longRow : longRow - 1;
            // Long rows use the odd multiples of dx and short rows the even ones: with 6 stars, 1
            // to 11 and 2 to 10. Both are centred on the canton, since dx × 12 is its full width.
            for (int i = 0; i < count; i++)
                stars.Add(Star(color, dx * (2 * i + (isLong ? 1 : 2)), dy * (row + 1), size));
        }
        return stars.ToArray();
    }

    private static FlagEmblem Disc(uint color, float x, float y, float size) => new(EmblemShape.Disc, color, x, y, size);

    /// <summary>
    /// Size is the radius of the crescent alone. With its star the group reaches 1.35 sizes to
    /// either side of (x, y), so Algeria's 0.25 spans about 0.675 of the height.
    /// </summary>
    private static FlagEmblem Crescent(uint color, float x, float y, float size) => new(EmblemShape.CrescentStar, color, x, y, size);

    /// <summary>
    /// The local functions O and A only attach the tag that Indices filters on: A puts a flag in
    /// ArabicWorld, O in Other.
    /// </summary>
    private static (FlagDesign, bool)[] BuildTable()
    {
        // Colours carry no alpha, as the rasterizer writes 255 for every pixel, so zero is plain
        // black and not transparent.
        const uint White = 0xFFFFFF, Black = 0x000000;
        (FlagDesign, bool) O(FlagDesign d) => (d, false);
        (FlagDesign, bool) A(FlagDesign d) => (d, true);

        // Add new flags at the end: a player's saved choice is an index into this table.
        (FlagDesign, bool)[] table =
        [
            // 0–9
            O(Vertical("France", [0x0055A4, White, 0xEF4135])),
            O(Vertical("Italy", [0x009246, White, 0xCE2B37])),
            O(Horizontal("Germany", [Black, 0xDD0000, 0xFFCE00])),
            O(Vertical("Ireland", [0x169B62, White, 0xFF883E])),
            O(Pattern("Sweden", FlagPattern.NordicCross, [0x006AA7, 0xFECC02])),
            O(Pattern("Norway", FlagPattern.NordicCross, [0xBA0C2F, White, 0x00205B])),
            O(Pattern("Denmark", FlagPattern.NordicCross, [0xC8102E, White])),
            O(Pattern("Finland", FlagPattern.NordicCross, [White, 0x002F6C])),
            O(Horizontal("Poland", [White, 0xDC143C])),
            O(Horizontal("Ukraine", [0x0057B7, 0xFFD700])),
            // 10–19
            A(Horizontal("Egypt", [0xCE1126, White, Black], null, Disc(0xC09300, 0.5f, 0.5f, 0.1f))),
            O(Horizontal("Austria", [0xC8102E, White, 0xC8102E])),
            O(Vertical("Belgium", [Black, 0xFDDA24, 0xEF3340])),
            O(Horizontal("Netherlands", [0xAE1C28, White, 0x21468B])),
            O(Horizontal("Russia", [White, 0x0039A6, 0xD52B1E])),
            O(Pattern("Bangladesh", FlagPattern.HoistDisc, [0x006A4E, 0xF42A41])),
            O(Pattern("Palau", FlagPattern.HoistDisc, [0x4AADD6, 0xFFDE00])),
            O(Vertical("Nigeria", [0x008751, White, 0x008751])),
            A(Horizontal("Yemen", [0xCE1126, White, Black])),
            A(Pattern("Sudan", FlagPattern.HoistTriangle, [0x007229, 0xD21034, White, Black])),
            // 20–29
            A(Pattern("UAE", FlagPattern.HoistBand, [0xEF3340, 0x00732F, White, Black])),
            A(Pattern("Jordan", FlagPattern.HoistTriangle, [0xCE1126, Black, White, 0x007A3D], Star(White, 0.16f, 0.5f, 0.08f))),
            O(Pattern("Iceland", FlagPattern.NordicCross, [0x02529C, White, 0xDC1E35])),
            O(Horizontal("Hungary", [0xCD2A3E, White, 0x436F4D])),
            O(Horizontal("Bulgaria", [White, 0x00966E, 0xD62612])),
            O(Horizontal("Lithuania", [0xFDB913, 0x006A44, 0xC1272D])),
            O(Horizontal("Estonia", [0x0072CE, Black, White])),
            O(Vertical("Romania", [0x002B7F, 0xFCD116, 0xCE1126])),
            O(Pattern("Japan", FlagPattern.CentredDisc, [White, 0xBC002D])),
            A(Horizontal("Syria", [0x007A3D, White, Black], null,
                Star(0xCE1126, 0.3f, 0.5f, 0.12f), Star(0xCE1126, 0.5f, 0.5f, 0.12f), Star(0xCE1126, 0.7f, 0.5f, 0.12f))),
            // 30–39
            A(Horizontal("Iraq", [0xCE1126, White, Black], null,
                Star(0x007A3D, 0.3f, 0.5f, 0.11f), Star(0x007A3D, 0.5f, 0.5f, 0.11f), Star(0x007A3D, 0.7f, 0.5f, 0.11f))),
            A(Pattern("Kuwait", FlagPattern.HoistBand, [Black, 0x007A3D, White, 0xCE1126])),
            A(Pattern("Oman", FlagPattern.HoistBand, [0xDB161B, White, 0xDB161B, 0x008000])),
            A(Horizontal("Libya", [0xE70013, Black, 0x239E46], [1f, 2f, 1f], Crescent(White, 0.5f, 0.5f, 0.18f))),
            A(Vertical("Algeria", [0x006233, White], Crescent(0xD21034, 0.5f, 0.5f, 0.25f))),
            A(Horizontal("Tunisia", [0xE70013], null, Disc(White, 0.5f, 0.5f, 0.25f), Crescent(0xE70013, 0.5f, 0.5f, 0.15f))),
            A(Horizontal("Morocco", [0xC1272D], null, Star(0x006233, 0.5f, 0.5f, 0.24f))),
            O(Horizontal("Indonesia", [0xCE1126, White])),
            O(Horizontal("Colombia", [0xFCD116, 0x003893, 0xCE1126], [2f, 1f, 1f])),
            O(Horizontal("Gabon", [0x009E60, 0xFCD116, 0x3A75C4])),
            // 40–49
            O(Horizontal("Sierra Leone", [0x1EB53A, White, 0x0072C6])),
            O(Horizontal("Armenia", [0xD90012, 0x0033A0, 0xF2A800])),
            O(Horizontal("Luxembourg", [0xEF3340, White, 0x00A3E0])),
            O(Horizontal("Bolivia", [0xD52B1E, 0xF9E300, 0x007934])),
            O(Horizontal("Latvia", [0x9E3039, White, 0x9E3039], [2f, 1f, 2f])),
            O(Horizontal("Thailand", [0xA51931, 0xF4F5F8, 0x2D2A4A, 0xF4F5F8, 0xA51931], [1f, 1f, 2f, 1f, 1f])),
            O(Vertical("Mali", [0x14B53A, 0xFCD116, 0xCE1126])),
            O(Vertical("Guinea", [0xCE1126, 0xFCD116, 0x009460])),
            O(Vertical("Ivory Coast", [0xF77F00, White, 0x009E60])),
            O(Vertical("Peru", [0xD91023, White, 0xD91023])),
            // 50–59
            O(Horizontal("Laos", [0xCE1126, 0x002868, 0xCE1126], [1f, 2f, 1f], Disc(White, 0.5f, 0.5f, 0.2f))),
            O(Horizontal("Niger", [0xE05206, White, 0x0DB02B], null, Disc(0xE05206, 0.5f, 0.5f, 0.13f))),
            O(Pattern("Tanzania", FlagPattern.DiagonalBand, [0x1EB53A, 0x00A3DD, Black, 0xFCD116])),
            O(Pattern("Congo", FlagPattern.DiagonalBand, [0x009543, 0xDC241F, 0xFBDE4A])),
            O(Pattern("USA", FlagPattern.CantonStripes,
                [0x3C3B6E, 0xB22234, White, 0xB22234, White, 0xB22234, White, 0xB22234, White, 0xB22234, White, 0xB22234, White, 0xB22234],
                StarField(White, cantonWidth: 0.4f, cantonHeight: 7f / 13f, rows: 9, longRow: 6, size: 0.031f))),
            O(Pattern("Liberia", FlagPattern.CantonStripes,
                [0x002868, 0xBF0A30, White, 0xBF0A30, White, 0xBF0A30, White, 0xBF0A30, White, 0xBF0A30, White, 0xBF0A30],
                Star(White, 0.2f, 0.27f, 0.17f))),
            O(Pattern("Togo", FlagPattern.CantonStripes, [0xD21034, 0x006A4E, 0xFFCE00, 0x006A4E, 0xFFCE00, 0x006A4E],
                Star(White, 0.2f, 0.3f, 0.2f))),
            O(Pattern("Czechia", FlagPattern.HoistTriangle, [0x11457E, White, 0xD7141A])),
            O(Pattern("Philippines", FlagPattern.HoistTriangle, [White, 0x0038A8, 0xCE1126], Disc(0xFCD116, 0.17f, 0.5f, 0.1f))),
            O(Pattern("Cuba", FlagPattern.HoistTriangle, [0xCF142B, 0x002A8F, White, 0x002A8F, White, 0x002A8F],
                Star(White, 0.17f, 0.5f, 0.12f))),
            // 60–63
            O(Horizontal("Turkey", [0xE30A17], null, Crescent(White, 0.4f, 0.5f, 0.25f))),
            O(Pattern("Pakistan", FlagPattern.HoistBand, [White, 0x01411C], Crescent(White, 0.625f, 0.5f, 0.22f))),
            O(Horizontal("Vietnam", [0xDA251D], null, Star(0xFFFF00, 0.5f, 0.5f, 0.3f))),
            O(Horizontal("Somalia", [0x4189DD], null, Star(White, 0.5f, 0.5f, 0.26f))),
        ];
        // JapanIndex is a separate constant that nothing here checks against the table. Japan is
        // entry 28 of 0 to 63, and inserting or removing an entry before it would make the
        // constant select another flag without a compile error.
        return table;
    }
}
