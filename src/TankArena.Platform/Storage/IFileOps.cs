namespace TankArena.Platform.Storage;

/// <summary>What stands at a path.</summary>
public enum PathKind { Missing, File, Folder }

/// <summary>
/// The few file operations the engine's stores (preferences, settings, replays) need, behind a seam so a
/// test can make any step fail (a full disk, a replace that throws halfway) or wait (a slow disk).
/// </summary>
public interface IFileOps
{
    bool Exists(string path);

    /// <summary>A file, a folder or nothing; throws when the path cannot be looked at (no permission).</summary>
    PathKind KindOf(string path);

    /// <summary>
    /// The whole file, which must be a regular file of at most <paramref name="limit"/>'s bytes; anything else
    /// throws <see cref="FileRefusedException"/> before it is read (see <see cref="RegularFile"/>).
    /// </summary>
    byte[] ReadAllBytes(string path, FileLimit limit);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them through to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="destination"/>, which becomes <paramref name="backup"/>.</summary>
    void Replace(string source, string destination, string backup);

    /// <summary>Renames a file; fails if <paramref name="destination"/> exists.</summary>
    void Move(string source, string destination);

    /// <summary>Renames a file onto <paramref name="destination"/>, replacing that file in one step.</summary>
    void MoveOver(string source, string destination);

    /// <summary>Copies a file; fails if <paramref name="destination"/> exists.</summary>
    void Copy(string source, string destination);

    void Delete(string path);
    void CreateDirectory(string path);
}

/// <summary>The real file system.</summary>
public sealed class SystemFileOps : IFileOps
{
    public bool Exists(string path) => File.Exists(path);

    public PathKind KindOf(string path)
    {
        try
        {
            return (File.GetAttributes(path) & FileAttributes.Directory) != 0 ? PathKind.Folder : PathKind.File;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return PathKind.Missing;
        }
    }

    public byte[] ReadAllBytes(string path, FileLimit limit) => RegularFile.ReadAll(path, limit);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination, string backup)
    {
        try
        {
            File.Replace(source, destination, backup, ignoreMetadataErrors: true);
        }
        catch (PlatformNotSupportedException)
        {
            // Some file systems cannot replace in one call. Two renames instead: between them the
            // backup already holds the old good copy, so a crash there still leaves one readable file.
            File.Move(destination, backup, overwrite: true);
            File.Move(source, destination);
        }
    }

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void MoveOver(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Copy(string source, string destination) => File.Copy(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
