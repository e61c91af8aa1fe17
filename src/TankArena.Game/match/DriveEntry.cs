using TankArena.Tank;

namespace TankArena.Match;

/// <summary>
/// One drive command in a replay's input log, against the one before it: a byte (which axes follow, and fire
/// held), then only the axes that changed, bit for bit; an unchanged command is one byte.
/// </summary>
public static class DriveEntry
{
    [Flags]
    private enum Parts : byte
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Fire = 4,
    }

    /// <summary>Writes <paramref name="now"/> against <paramref name="last"/>; returns it, the next entry's last.</summary>
    public static DriveCommand Write(BinaryWriter writer, DriveCommand now, DriveCommand last)
    {
        var parts = now.Fire ? Parts.Fire : Parts.None;
        bool horizontal = !Same(now.Horizontal, last.Horizontal), vertical = !Same(now.Vertical, last.Vertical);
        if (horizontal) parts |= Parts.Horizontal;
        if (vertical) parts |= Parts.Vertical;
        writer.Write((byte)parts);
        if (horizontal) writer.Write(now.Horizontal);
        if (vertical) writer.Write(now.Vertical);
        return now;
    }

    /// <summary>The command after <paramref name="last"/>; throws <see cref="InvalidDataException"/> for one no joystick gives.</summary>
    public static DriveCommand Read(BinaryReader reader, DriveCommand last)
    {
        var parts = (Parts)reader.ReadByte();
        if ((parts & ~(Parts.Horizontal | Parts.Vertical | Parts.Fire)) != 0) throw new InvalidDataException($"a drive entry with parts {(byte)parts:x2}");
        float h = (parts & Parts.Horizontal) != 0 ? reader.ReadSingle() : last.Horizontal;
        float v = (parts & Parts.Vertical) != 0 ? reader.ReadSingle() : last.Vertical;
        var now = new DriveCommand(h, v, (parts & Parts.Fire) != 0);
        return now.IsReadable ? now : throw new InvalidDataException($"a drive command ({h}, {v}) no joystick gives");
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
