using TankArena.Net;

namespace TankArena.Game.Tests.Net;

/// <summary>A network replay's input entries read back, and a damaged one is found at its frame.</summary>
public class NetworkDriveLogTests
{
    private static byte[] Bytes(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream)) write(w);
        return stream.ToArray();
    }

    // Two seats: frame one both idle; frame two seat 0 steers right and fires, seat 1 unchanged; frame three seat 1 goes to a bot.
    private static readonly byte[] GoodLog = Bytes(w =>
    {
        w.Write((byte)0); w.Write((byte)0); w.Write((byte)0);
        w.Write((byte)0); w.Write((byte)(1 | 4)); w.Write(1f); w.Write((byte)0);
        w.Write((byte)1); w.Write((ushort)0b10); w.Write((byte)4);
    });

    // Each log's last entry is the damaged one; every entry before it reads.
    public static TheoryData<string, byte[], int, Type> Damaged => new()
    {
        { "unknown flags", [2, 0, 0], 1, typeof(InvalidDataException) },
        { "a bot for a seat the match does not have", Bytes(w => { w.Write((byte)1); w.Write((ushort)0b100); w.Write((byte)0); w.Write((byte)0); }), 1, typeof(InvalidDataException) },
        { "a seat given back to its player", Bytes(w => { w.Write((byte)1); w.Write((ushort)0b01); w.Write((byte)0); w.Write((byte)1); w.Write((ushort)0); w.Write((byte)0); w.Write((byte)0); }), 2, typeof(InvalidDataException) },
        { "a drive entry with unknown parts", [0, 0, 8], 1, typeof(InvalidDataException) },
        { "an axis no joystick gives", Bytes(w => { w.Write((byte)0); w.Write((byte)1); w.Write(7f); w.Write((byte)0); }), 1, typeof(InvalidDataException) },
        { "an entry cut short", [0, 0, 0, 0, 1], 2, typeof(EndOfStreamException) },
    };

    [Fact]
    public void A_recorded_log_reads_through_with_the_handed_over_seat_skipped()
    {
        var log = new NetworkDriveLog(humans: 2);
        log.Begin();
        using var reader = new BinaryReader(new MemoryStream(GoodLog));
        for (int frame = 0; frame < 3; frame++) log.Read(reader);
        Assert.Equal(GoodLog.Length, reader.BaseStream.Position);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_is_refused(string _, byte[] entries, int frames, Type refusal)
    {
        var log = new NetworkDriveLog(humans: 2);
        log.Begin();
        using var reader = new BinaryReader(new MemoryStream(entries));
        for (int frame = 1; frame < frames; frame++) log.Read(reader);
        Assert.Throws(refusal, () => log.Read(reader));
    }
}
