using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests that run at the same time out of each other's folders.
        // System.IO is spelled out because this class has its own Path and File members, which
        // hide the framework's.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tankarena-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Main => File(PreferencesFile.FileName);
    public string Backup => File(PreferencesFile.BackupFileName);
    public string Temp => File(PreferencesFile.TempFileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Names without their folder, sorted because GetFiles promises no order.
    /// </summary>
    public string[] SetAsideNames() =>
        Directory.GetFiles(Path, "*.corrupt-*").Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A folder that is already gone or still in use does not fail the test, since both raise
        // an IOException. Other exceptions still get through.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A clock that always says the same instant, so set-aside names collide unless made unique.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Instant = new(2026, 12, 22, 10, 15, 0, TimeSpan.Zero);

    public FixedClock() : this(Instant) { }

    /// <summary>
    /// Only the wall clock stands still. Timers and timestamps from the base class still run on
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>The real file system, with a switch to make one operation throw and a count of writes.</summary>
internal sealed class ScriptedFileOps : IFileOps
{
    private readonly SystemFileOps _real = new();

    /// <summary>Name of the <see cref="IFileOps"/> method that throws, or null for none.</summary>
    public string? FailOn { get; set; }

    /// <summary>When set, <see cref="FailOn"/> fails only for this path (the source of a move or copy, the destination of a replace).</summary>
    public string? FailOnPath { get; set; }

    /// <summary>
    /// A function, so each failure throws a newly made exception, and a test can choose the type
    /// and message the store has to cope with.
    /// </summary>
    public Func<Exception> Failure { get; set; } = () => new IOException("simulated failure");

    public int Writes { get; private set; }

    public bool Exists(string path) => _real.Exists(path);

    public PathKind KindOf(string path)
    {
        Check(nameof(KindOf), path);
        return _real.KindOf(path);
    }

    public byte[] ReadAllBytes(string path, FileLimit limit)
    {
        Check(nameof(ReadAllBytes), path);
        return _real.ReadAllBytes(path, limit);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        // Counted before the check, so a write that is made to fail still counts as an attempt.
        Writes++;
        Check(nameof(WriteDurably), path);
        _real.WriteDurably(path, bytes);
    }

    public void Replace(string source, string destination, string backup)
    {
        Check(nameof(Replace), destination);
        _real.Replace(source, destination, backup);
    }

    public void Move(string source, string destination)
    {
        Check(nameof(Move), source);
        _real.Move(source, destination);
    }

    public void MoveOver(string source, string destination)
    {
        Check(nameof(MoveOver), source);
        _real.MoveOver(source, destination);
    }

    public void Copy(string source, string destination)
    {
        Check(nameof(Copy), source);
        _real.Copy(source, destination);
    }

    /// <summary>
    /// Delete and Exists do not go through Check, so naming either in FailOn has no effect.
    /// </summary>
    public void Delete(string path) => _real.Delete(path);

    public void CreateDirectory(string path)
    {
        Check(nameof(CreateDirectory), path);
        _real.CreateDirectory(path);
    }

    /// <summary>
    /// Called before the real operation, so a simulated failure leaves the disk as it was. With
    /// FailOn set to "MoveOver" and no path, every MoveOver throws; with a path, only calls given
    /// exactly that text do.
    /// </summary>
    private void Check(string operation, string path)
    {
        if (FailOn == operation && (FailOnPath is null || FailOnPath == path)) throw Failure();
    }
}

internal static class LogAssert
{
    /// <summary>
    /// Anything other than Info fails, whatever its level.
    /// </summary>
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

/// <summary>
/// Files in memory, for property tests that open thousands of profiles. Paths are compared as given;
/// folders exist only where <see cref="CreateDirectory"/> put them.
/// </summary>
internal sealed class InMemoryFileOps : IFileOps
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands out and stores the array itself, without copying; setting null removes the file. The
    /// methods below replace stored arrays and do not write into them, so an array fetched before a
    /// save still shows the old contents afterwards.
    /// </summary>
    public byte[]? this[string path]
    {
        get => _files.TryGetValue(path, out var bytes) ? bytes : null;
        set
        {
            if (value is null) _files.Remove(path);
            else _files[path] = value;
        }
    }

    /// <summary>
    /// True for files only; a folder is seen through KindOf.
    /// </summary>
    public bool Exists(string path) => _files.ContainsKey(path);

    public PathKind KindOf(string path) =>
        _files.ContainsKey(path) ? PathKind.File : _folders.Contains(path) ? PathKind.Folder : PathKind.Missing;

    public byte[] ReadAllBytes(string path, FileLimit limit)
    {
        byte[] bytes = _files.TryGetValue(path, out var found) ? found : throw new FileNotFoundException("no such file");
        // The limit is inclusive: with a limit of 10, 10 bytes are read and 11 are refused. The
        // caller gets a copy, so changing it does not change the file.
        return bytes.Length <= limit.MaxBytes ? bytes.ToArray() : throw new FileRefusedException($"is {bytes.Length} bytes, more than {limit.What} can be");
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        if (_folders.Contains(path)) throw new UnauthorizedAccessException("a folder");
        _files[path] = bytes.ToArray();
    }

    /// <summary>
    /// The destination must already exist. If the source holds A and the destination B, the
    /// destination ends with A, the backup with B whatever it held before, and the source is gone.
    /// </summary>
    public void Replace(string source, string destination, string backup)
    {
        byte[] replaced = Take(destination);
        _files[destination] = Take(source);
        _files[backup] = replaced;
    }

    public void Move(string source, string destination)
    {
        if (_files.ContainsKey(destination) || _folders.Contains(destination)) throw new IOException("destination exists");
        _files[destination] = Take(source);
    }

    /// <summary>
    /// Unlike Move, this overwrites a file at the destination and refuses only a folder.
    /// </summary>
    public void MoveOver(string source, string destination)
    {
        if (_folders.Contains(destination)) throw new IOException("a folder");
        _files[destination] = Take(source);
    }

    public void Copy(string source, string destination)
    {
        if (_files.ContainsKey(destination) || _folders.Contains(destination)) throw new IOException("destination exists");
        // The copy gets its own array and the source stays.
        _files[destination] = _files.TryGetValue(source, out var bytes) ? bytes.ToArray() : throw new FileNotFoundException("no such file");
    }

    public void Delete(string path) => _files.Remove(path);

    /// <summary>
    /// Making the same folder twice is fine. Parent folders are not added, and writing a file does
    /// not need its folder to exist.
    /// </summary>
    public void CreateDirectory(string path)
    {
        if (_files.ContainsKey(path)) throw new IOException("a file");
        _folders.Add(path);
    }

    /// <summary>
    /// Removes a file and returns its bytes in one step, which is how the moves above rename
    /// without copying.
    /// </summary>
    private byte[] Take(string path) =>
        _files.Remove(path, out var bytes) ? bytes : throw new FileNotFoundException("no such file");
}
