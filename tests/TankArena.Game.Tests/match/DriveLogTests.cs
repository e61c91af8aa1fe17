/*
 * Checks that DriveLog carries the player's commands from one battle to another without loss, and
 * that it refuses damaged data. One battle takes local commands and logs them to a stream; a
 * second, set to replay before its scene loads, reads them back in the same order. Entries hold
 * only what changed, so both sides must call Begin first and keep in step.
 */
using TankArena.Match;
using TankArena.Tank;

namespace TankArena.Game.Tests.Match;

public class DriveLogTests
{
    /// <summary>
    /// Neighbouring entries differ in chosen parts: nothing, both axes, fire alone, both axes, one
    /// axis with fire, both axes. The two values near -3.5355 are adjacent floats and 1e-30 is not
    /// zero, so any rounding would show.
    /// </summary>
    private static readonly DriveCommand[] Commands =
    [
        new(0f, 0f, false),
        new(0f, 0f, false),
        new(DriveCommand.AxisNudge, DriveCommand.FullDeflection, false),
        new(DriveCommand.AxisNudge, DriveCommand.FullDeflection, true),
        new(-3.535534f, -3.5355337f, true),
        new(-3.535534f, 1e-30f, false),
        new(0f, 0f, false),
    ];

    [Fact]
    public void Commands_written_by_the_player_read_back_into_a_replayed_player_bit_for_bit_and_an_unchanged_frame_is_one_byte()
    {
        using var recording = new BattleFixture();
        var log = new DriveLog(recording.Game);
        using var stream = new MemoryStream();
        var sizes = new List<long>();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            log.Begin();
            foreach (var command in Commands)
            {
                Assert.True(recording.Player.Drive!.Write(DriveSource.Local, command));
                long before = stream.Length;
                log.Write(writer);
                writer.Flush();
                sizes.Add(stream.Length - before);
            }
        }
        // One lead byte, which also carries fire, plus four bytes for each changed axis: 1 + 4 + 4
        // = 9, and 5 when a single axis changed.
        Assert.Equal([1L, 1, 9, 1, 9, 5, 9], sizes);

        using var replayed = new BattleFixture(beforeLoad: host => host.World.Services.Set(new DriveAssignment(DriveSource.Replay)));
        var replay = new DriveLog(replayed.Game);
        stream.Position = 0;
        using var reader = new BinaryReader(stream);
        replay.Begin();
        foreach (var command in Commands)
        {
            replay.Read(reader);
            Assert.Equal(command, replayed.Player.Drive!.Command);
            Assert.Equal(command.Fire, replayed.Player.m_Shooting.m_IsShooting);
        }
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "unknown parts", [0x08] },
        { "an axis past full deflection", [0x01, .. BitConverter.GetBytes(5.5f)] },
        { "an axis that is not a number", [0x02, .. BitConverter.GetBytes(float.NaN)] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_is_refused_and_never_reaches_the_tank(string what, byte[] entry)
    {
        using var replayed = new BattleFixture(beforeLoad: host => host.World.Services.Set(new DriveAssignment(DriveSource.Replay)));
        var log = new DriveLog(replayed.Game);
        log.Begin();
        using var reader = new BinaryReader(new MemoryStream(entry));
        Assert.Throws<InvalidDataException>(() => log.Read(reader));
        // The command is still the default, so a value is checked before it is handed to the tank.
        Assert.True(replayed.Player.Drive!.Command == default, what);
    }
}
