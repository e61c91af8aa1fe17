using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Tests.Support;

namespace TankArena.Platform.Tests.Storage;

/// <summary>
/// Only regular files within their limit are read: what is opened is judged, not the name, so a pipe, a device
/// behind a link, a folder or a huge file behind a link is refused at once with one clause, by every store.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Kinds => SpecialFiles.Kinds;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void What_is_not_a_regular_file_within_the_limit_is_refused_before_it_is_read(string kind)
    {
        string path = _folder.File("thing");
        string reason = SpecialFiles.Make(kind, path);

        var refused = SpecialFiles.Within(() => Record.Exception(() => RegularFile.ReadAll(path, new FileLimit(64 * 1024, "a thing"))), path);

        Assert.Equal(typeof(FileRefusedException), refused?.GetType());
        Assert.StartsWith(reason, refused!.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void A_regular_file_reads_whole_up_to_its_limit_and_a_byte_more_is_refused()
    {
        var limit = new FileLimit(10_000, "a thing");
        byte[] exactly = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(_folder.File("exact"), exactly);
        File.WriteAllBytes(_folder.File("over"), [.. exactly, 1]);
        File.WriteAllBytes(_folder.File("empty"), []);

        Assert.Equal(exactly, RegularFile.ReadAll(_folder.File("exact"), limit));
        Assert.Empty(RegularFile.ReadAll(_folder.File("empty"), limit));
        var refused = Assert.Throws<FileRefusedException>(() => RegularFile.ReadAll(_folder.File("over"), limit));
        Assert.Equal("is 10001 bytes, more than a thing can be (10000)", refused.Message);
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAll(_folder.File("missing"), limit));
    }

    [Fact]
    public void A_file_that_gives_no_size_is_read_to_its_end_and_still_bounded()
    {
        // Files under /proc say they are empty and still hold text.
        if (!OperatingSystem.IsLinux()) return;
        byte[] status = RegularFile.ReadAll("/proc/self/status", new FileLimit(1024 * 1024, "a status"));
        Assert.StartsWith("Name:", System.Text.Encoding.ASCII.GetString(status), StringComparison.Ordinal);
        Assert.Throws<FileRefusedException>(() => RegularFile.ReadAll("/proc/self/status", new FileLimit(16, "a status")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_settings_the_profile_and_a_replay_each_refuse_it_and_go_on(string kind)
    {
        // Settings: the backup is read instead.
        string settingsPath = _folder.File(UserSettings.FileName);
        string reason = SpecialFiles.Make(kind, settingsPath);
        File.WriteAllText(_folder.File(UserSettings.BackupFileName), """{ "master_volume": 0.4 }""");
        var settingsLog = new EngineLog();
        var settings = SpecialFiles.Within(() => UserSettings.Load(settingsPath, settingsLog, _ => null), settingsPath);
        Assert.Equal("0.4", settings.Get("master_volume"));
        Assert.True(settingsLog.Contains(LogLevel.Warning, $"{settingsPath} {reason}"));

        // The profile: the backup too, the thing itself set aside rather than deleted.
        using var profile = new TempFolder();
        SpecialFiles.Make(kind, profile.Main);
        File.WriteAllText(profile.Backup, """{"version":1,"entries":{"player_name":{"type":"string","value":"Ann"}}}""");
        var profileLog = new EngineLog();
        var prefs = SpecialFiles.Within(() => new FilePreferences(profile.Path, profileLog), profile.Main);
        Assert.Equal("Ann", prefs.GetString("player_name"));
        Assert.True(kind == SpecialFiles.Folder ? profileLog.Contains(LogLevel.Error, "is a folder") : profileLog.Contains(LogLevel.Warning, reason));

        // A replay: one sentence.
        string replayPath = _folder.File("match" + ReplayFormat.Extension);
        string replayReason = SpecialFiles.Make(kind, replayPath);
        // The replay store names a folder as what it should have been.
        if (kind == SpecialFiles.Folder) replayReason = "is a folder, not a replay file";
        string error = SpecialFiles.Within(() => ReplayStore.TryLoad(replayPath, 7, out _, out string e) ? "" : e, replayPath);
        Assert.StartsWith($"Cannot play the replay {replayPath}: it {replayReason}", error, StringComparison.Ordinal);
    }
}
