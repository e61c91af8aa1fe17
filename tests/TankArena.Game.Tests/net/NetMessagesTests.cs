/*
 * Pins down the wire format of the network messages. A table pairs each message's bytes with a
 * check that reads them back, and one theory runs every pair whole, cut at each length, padded,
 * and with its kind byte changed. The other tests cover the rounding of drive commands and bytes
 * damaged by hand, which a reader has to answer with null. A frame is written against the commands
 * before it, so writer and reader must be given the same ones.
 */
using TankArena.Net;
using TankArena.Tank;

namespace TankArena.Game.Tests.Net;

/// <summary>Every message reads back as written, and anything cut, padded or out of range reads as nothing.</summary>
public class NetMessagesTests
{
    /// <summary>
    /// The ü takes more than one byte in UTF-8, so a text length counted in letters would break the
    /// round trip.
    /// </summary>
    private static readonly HumanSeat Seat = new("Ana ü", 3, 4);

    // A command as it travels (on the axis grid), and the frame before one that changed it.
    private static readonly DriveCommand Travelled = NetMessages.Quantize(new DriveCommand(-5f, 0.005f, true));
    private static readonly DriveCommand[] Before = [new DriveCommand(1f, 1f, true), new DriveCommand(-5f, 3f, false)];

    /// <summary>
    /// Start and frame are checked by their fields, since they carry lists, which record equality
    /// would compare by reference.
    /// </summary>
    public static TheoryData<string, byte[], Func<byte[], bool>> Messages() => new()
    {
        { "hello", NetMessages.Hello(new HelloMessage("1.0", 4, Seat)), b => NetMessages.ReadHello(b) == new HelloMessage("1.0", 4, Seat) },
        { "refusal", NetMessages.Refusal(new RefusalMessage(RefusalReason.Versions, "1.0", 4)), b => NetMessages.ReadRefusal(b) == new RefusalMessage(RefusalReason.Versions, "1.0", 4) },
        { "start", NetMessages.Start(new StartMessage(7, 1f / 60f, 30f, 2, 12.5f, 1, [Seat, Seat])), b => NetMessages.ReadStart(b) is { Seed: 7, YourSlot: 1, Matches: 2, Humans.Count: 2 } },
        { "command", NetMessages.Command(new CommandMessage(9, Travelled)), b => NetMessages.ReadCommand(b) == new CommandMessage(9, Travelled) },
        { "frame", NetMessages.Frame(new FrameMessage(9, 0b10, [default, Travelled]), Before), b => NetMessages.ReadFrame(b, 2, Before) is { Frame: 9, LeftMask: 0b10 } f && f.Commands[1] == Travelled && f.Commands[0] == default },
        { "check", NetMessages.Check(new CheckMessage(60, ulong.MaxValue)), b => NetMessages.ReadCheck(b) == new CheckMessage(60, ulong.MaxValue) },
        { "roster", NetMessages.Roster([Seat]), b => NetMessages.ReadRoster(b) is [var s] && s == Seat },
        { "search reply", NetMessages.SearchReply(new SearchReplyMessage("Ana", 47610, 3, 7)), b => NetMessages.ReadSearchReply(b) == new SearchReplyMessage("Ana", 47610, 3, 7) },
        { "search", NetMessages.Search(), b => NetMessages.IsSearch(b) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_and_any_cut_or_padded_copy_does_not(string kind, byte[] message, Func<byte[], bool> readsBack)
    {
        Assert.True(readsBack(message), kind);
        for (int n = 0; n < message.Length; n++) Assert.False(readsBack(message[..n]), $"{kind} cut to {n} bytes");
        Assert.False(readsBack([.. message, 0]), $"{kind} with a byte more");
        var other = (byte[])message.Clone();
        // The first byte holds the kind. Flipping one bit there leaves the rest intact, so nothing
        // but the kind can cause the refusal.
        other[0] ^= 0x40;
        Assert.False(readsBack(other), $"{kind} of another kind");
    }

    [Theory]
    [InlineData(-5f, 5f)]
    [InlineData(0.005f, -0.0001f)]
    [InlineData(1e-9f, -3.3333f)]
    [InlineData(0f, 2.5f)]
    public void A_travelled_command_reads_back_exactly_and_a_push_off_zero_stays_off_zero(float h, float v)
    {
        var travelled = NetMessages.Quantize(new DriveCommand(h, v, true));
        // Rounding twice must change nothing, or a command already rounded by its sender could
        // shift again and no longer match what others play.
        Assert.Equal(travelled, NetMessages.Quantize(travelled));
        // Even 1e-9, far below one step of the grid, may not become 0, and a true 0 may not become
        // a push.
        Assert.Equal(h == 0f, travelled.Horizontal == 0f);
        Assert.Equal(v == 0f, travelled.Vertical == 0f);
        Assert.True(MathF.Abs(travelled.Horizontal - h) <= DriveCommand.FullDeflection / NetMessages.AxisSteps);
        Assert.Equal(travelled, NetMessages.ReadCommand(NetMessages.Command(new CommandMessage(1, travelled)))!.Value.Command);
        // An unchanged axis costs nothing: the frame carries only what moved.
        var frame = NetMessages.Frame(new FrameMessage(5, 0, [travelled]), [travelled]);
        Assert.Equal(1 + 4 + 2 + 1 + 1, frame.Length);
        Assert.Equal(travelled, NetMessages.ReadFrame(frame, 1, [travelled])!.Commands[0]);
    }

    [Theory]
    [InlineData(new byte[] { 8 })]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 1, 0x00, 0x80 })]
    [InlineData(new byte[] { 3, 1, 0 })]
    public void A_command_no_joystick_gives_is_refused(byte[] drive)
    {
        // Put together by hand: the kind, frame 5 in four bytes with the low byte first, then the
        // drive bytes under test as the only odd part.
        byte[] message = [(byte)NetMessageKind.Command, 5, 0, 0, 0, .. drive];
        Assert.Null(NetMessages.ReadCommand(message));
    }

    [Fact]
    public void Counts_masks_and_texts_out_of_range_are_refused()
    {
        var frame = NetMessages.Frame(new FrameMessage(9, 0, new DriveCommand[2]), []);
        // Two commands were written, so a reader expecting three seats refuses them. The next two
        // lines set bit 2 in a two-seat match, then a negative frame number.
        Assert.Null(NetMessages.ReadFrame(frame, 3, []));
        Assert.Null(NetMessages.ReadFrame(NetMessages.Frame(new FrameMessage(9, 0b100, new DriveCommand[2]), []), 2, []));
        Assert.Null(NetMessages.ReadFrame(NetMessages.Frame(new FrameMessage(-1, 0, new DriveCommand[2]), []), 2, []));

        var hello = NetMessages.Hello(new HelloMessage("1.0", 4, new HumanSeat("ab", 0, 0)));
        // Counted from the end, so it relies on what Hello writes after the name; a change to that
        // layout would make this hit another byte.
        hello[^4] = 0xFF; // a name byte that is no UTF-8
        Assert.Null(NetMessages.ReadHello(hello));

        var start = NetMessages.Start(new StartMessage(7, 1f / 60f, 30f, 2, 12.5f, 1, [Seat, Seat]));
        // Skips the kind byte and five four-byte values (seed, two floats, match count, one float)
        // to reach byte 21, the slot. With two humans only slots 0 and 1 exist.
        start[1 + 4 + 4 + 4 + 4 + 4] = 2; // a slot past the humans
        Assert.Null(NetMessages.ReadStart(start));
        Assert.Throws<ArgumentException>(() => NetMessages.Hello(new HelloMessage(new string('x', NetMessages.MaxTextBytes + 1), 4, Seat)));
    }
}
