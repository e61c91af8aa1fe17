using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tankarena-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Main => File(PreferencesFile.FileName);
    public string Backup => File(PreferencesFile.BackupFileName);
    public string Temp => File(PreferencesFile.TempFileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] SetAsideNames() =>
        Directory.GetFiles(Path, "*.corrupt-*").Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A clock that always says the same instant, so set-aside names collide unless made unique.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Instant = new(2026, 12, 22, 10, 15, 0, TimeSpan.Zero);

    public FixedClock() : this(Instant) { }

    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>The real file system, with a switch to make one operation throw and a count of writes.</summary>
internal sealed class ScriptedFileOps : IFileOps
{
    private readonly SystemFileOps _real = new();

    /// <summary>Name of the <see cref="IFileOps"/> method that throws, or null for none.</summary>
    public string? FailOn { get; set; }

    public Func<Exception> Failure { get; set; } = () => new IOException("simulated failure");

    public int Writes { get; private set; }

    public bool Exists(string path) => _real.Exists(path);

    public byte[] ReadAllBytes(string path)
    {
        Check(nameof(ReadAllBytes));
        return _real.ReadAllBytes(path);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        Writes++;
        Check(nameof(WriteDurably));
        _real.WriteDurably(path, bytes);
    }

    public void Replace(string source, string destination, string backup)
    {
        Check(nameof(Replace));
        _real.Replace(source, destination, backup);
    }

    public void Move(string source, string destination)
    {
        Check(nameof(Move));
        _real.Move(source, destination);
    }

    public void Copy(string source, string destination)
    {
        Check(nameof(Copy));
        _real.Copy(source, destination);
    }

    public void Delete(string path) => _real.Delete(path);

    public void CreateDirectory(string path)
    {
        Check(nameof(CreateDirectory));
        _real.CreateDirectory(path);
    }

    private void Check(string operation)
    {
        if (FailOn == operation) throw Failure();
    }
}

internal static class LogAssert
{
    public static void NoWarningsOrErrors(EngineLog log) =>
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);

    /// <summary>The log must never show what the player stored.</summary>
    public static void Omits(EngineLog log, params string[] secrets)
    {
        foreach (var entry in log.Entries)
            foreach (string secret in secrets)
                Assert.DoesNotContain(secret, entry.Message, StringComparison.Ordinal);
    }
}
