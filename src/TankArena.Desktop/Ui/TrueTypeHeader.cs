using System.Buffers.Binary;

namespace TankArena.Desktop.Ui;

/// <summary>
/// The vertical metrics of a TrueType file (its 'hhea' table), read straight from the bytes. Raylib sizes
/// a font so that ascent minus descent is the pixel size and puts the baseline at the ascent, so these give
/// the layout the same baseline and line height the glyphs are drawn with.
/// </summary>
internal readonly record struct TrueTypeHeader(int Ascent, int Descent, int LineGap)
{
    /// <summary>Baseline distance from the top of a glyph box, as a share of the pixel size.</summary>
    public float AscentShare => Ascent - Descent > 0 ? (float)Ascent / (Ascent - Descent) : 0.8f;

    /// <summary>Line advance as a share of the pixel size.</summary>
    public float LineShare => Ascent - Descent > 0 ? (float)(Ascent - Descent + LineGap) / (Ascent - Descent) : 1.15f;

    public static bool TryRead(ReadOnlySpan<byte> file, out TrueTypeHeader header)
    {
        header = default;
        if (file.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + 16 * i;
            if (entry + 16 > file.Length) return false;
            if (file[entry] != 'h' || file[entry + 1] != 'h' || file[entry + 2] != 'e' || file[entry + 3] != 'a') continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(entry + 8)..]);
            if (offset < 0 || offset + 10 > file.Length) return false;
            header = new TrueTypeHeader(
                BinaryPrimitives.ReadInt16BigEndian(file[(offset + 4)..]),
                BinaryPrimitives.ReadInt16BigEndian(file[(offset + 6)..]),
                BinaryPrimitives.ReadInt16BigEndian(file[(offset + 8)..]));
            return header.Ascent > 0 && header.Descent <= 0;
        }
        return false;
    }
}
