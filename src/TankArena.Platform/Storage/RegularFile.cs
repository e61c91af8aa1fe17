using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TankArena.Platform.Storage;

/// <summary>The most bytes a reader takes from one kind of file, and that kind in words for a refusal ("a settings file").</summary>
public readonly record struct FileLimit
{
    public FileLimit(long maxBytes, string what)
    {
        // One byte past the limit must still fit in an array: that is how a file that grows while it is read shows.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, Array.MaxLength);
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        MaxBytes = maxBytes;
        What = what;
    }

    public long MaxBytes { get; }
    public string What { get; }
}

/// <summary>
/// A file that was opened but not read: it is not a regular file, or it holds more than its reader takes. The
/// message is one clause that follows the file's name: "is a named pipe (FIFO), not a regular file".
/// </summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException() : base("is not a file that can be read") { }

    public FileRefusedException(string reason) : base(reason) { }

    public FileRefusedException(string reason, Exception inner) : base(reason, inner) { }
}

/// <summary>
/// Reads a whole file only when it is a regular file within its limit. The file is opened first and then what was
/// opened is asked, so a link is judged by what it leads to: a named pipe, a device, a socket or a folder is refused
/// before a byte is read, and so is a file larger than the limit; reading stops one byte past the limit, should the
/// file grow meanwhile. On Linux the open never waits (a named pipe with no writer would hold it forever) and statx
/// tells the opened file's type and size; on Windows the opened handle's type is asked. Elsewhere the runtime opens
/// the file and only the folder and size checks apply.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// The file's bytes. Throws <see cref="FileRefusedException"/> for what is not a regular file or is too large,
    /// <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when there is nothing there,
    /// and another <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be opened.
    /// </summary>
    public static byte[] ReadAll(string path, FileLimit limit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = OperatingSystem.IsLinux() ? OpenOnLinux(path) : OpenElsewhere(path);
        if (file.Size > limit.MaxBytes) throw TooLarge(file.Size, limit);
        return ReadBounded(file.Handle, file.Size, limit);
    }

    private static byte[] ReadBounded(SafeFileHandle handle, long size, FileLimit limit)
    {
        // Sized by what the file said, plus the one byte that shows it grew; a file that reports no size
        // (many under /proc) grows the buffer as it reads.
        var buffer = new byte[Math.Min(Math.Max(size + 1, 4096), limit.MaxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > limit.MaxBytes) throw TooLarge(null, limit);
                Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, limit.MaxBytes + 1));
            }
            int read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0) break;
            total += read;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>"is 70000 bytes, more than a settings file can be (65536)"; without the size for a file that grew as it was read.</summary>
    private static FileRefusedException TooLarge(long? size, FileLimit limit)
    {
        string most = $"more than {limit.What} can be ({limit.MaxBytes.ToString(CultureInfo.InvariantCulture)})";
        return new(size is long bytes ? $"is {bytes.ToString(CultureInfo.InvariantCulture)} bytes, {most}" : "is " + most);
    }

    private static FileRefusedException NotRegular(string kind) =>
        new(kind == Folder ? "is a folder, not a file" : $"is {kind}, not a regular file");

    private const string Folder = "a folder";

    /// <summary>An opened file and the size it had when it was asked.</summary>
    private readonly record struct OpenedFile(SafeFileHandle Handle, long Size) : IDisposable
    {
        public void Dispose() => Handle.Dispose();
    }

    // ------------------------------------------------------------------ Linux

    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantType = 0x1;
    private const uint WantSize = 0x200;
    private const int FileTypeMask = 0xF000;

    private static OpenedFile OpenOnLinux(string path)
    {
        // The system would stop the path at the first NUL and open another file; the runtime refuses such a path too.
        if (path.Contains('\0', StringComparison.Ordinal)) throw new ArgumentException("A path cannot hold a NUL character.", nameof(path));
        int descriptor = Open(path, ReadOnly | NonBlocking | CloseOnExec | NoControllingTerminal);
        if (descriptor < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            if (Statx(descriptor, "", EmptyPath, WantType | WantSize, out var status) != 0 || (status.Mask & (WantType | WantSize)) != (WantType | WantSize))
            {
                // A kernel without statx: the open did not wait, and the read stays bounded.
                return new OpenedFile(handle, RandomAccess.GetLength(handle));
            }
            string? kind = (status.Mode & FileTypeMask) switch
            {
                0x8000 => null,
                0x4000 => Folder,
                0x1000 => "a named pipe (FIFO)",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                _ => "not a file",
            };
            if (kind is not null) throw NotRegular(kind);
            return new OpenedFile(handle, (long)Math.Min(status.Size, long.MaxValue));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception OpenFailure(string path, int error)
    {
        string message = $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            2 => new FileNotFoundException(message, path), // ENOENT
            20 => new DirectoryNotFoundException(message), // ENOTDIR: a part of the path is a file
            1 or 13 => new UnauthorizedAccessException(message), // EPERM, EACCES
            _ => new IOException(message, error),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out StatxBuffer status);

    /// <summary>The fields of Linux's struct statx that are asked for; its layout is the same on every architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    // ------------------------------------------------------------------ Windows and elsewhere

    private static OpenedFile OpenElsewhere(string path)
    {
        if (Directory.Exists(path)) throw NotRegular(Folder);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                string? kind = GetFileType(handle) switch
                {
                    1 => null, // FILE_TYPE_DISK
                    2 => "a character device",
                    3 => "a named pipe or socket",
                    _ => "not a file",
                };
                if (kind is not null) throw NotRegular(kind);
            }
            return new OpenedFile(handle, RandomAccess.GetLength(handle));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [LibraryImport("kernel32.dll", EntryPoint = "GetFileType")]
    private static partial uint GetFileType(SafeFileHandle handle);
}
