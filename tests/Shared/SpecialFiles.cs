using System.Diagnostics;

namespace TankArena.Tests.Support;

/// <summary>
/// Things a reader may find where it expects a file: a named pipe, a link to a device, a folder, a link to a file
/// far too large. Each is made at a path with <see cref="Make"/>, which returns what the refusal says about it.
/// A reader that waits on a pipe's open would hang the test run, so <see cref="Within"/> bounds it.
/// </summary>
internal static class SpecialFiles
{
    public const string Fifo = "a named pipe";
    public const string DeviceLink = "a link to /dev/zero";
    public const string Folder = "a folder";
    public const string HugeLink = "a link to a 1 GB file";

    /// <summary>The kinds this system can make: pipes and devices need Linux (as do links, without extra rights on Windows).</summary>
    public static TheoryData<string> Kinds => OperatingSystem.IsLinux() ? new() { Fifo, DeviceLink, Folder, HugeLink } : new() { Folder };

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; returns the words a refusal of it holds.</summary>
    public static string Make(string kind, string path)
    {
        switch (kind)
        {
            case Fifo:
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                return "is a named pipe (FIFO), not a regular file";
            case DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                return "is a character device, not a regular file";
            case Folder:
                Directory.CreateDirectory(path);
                return "is a folder, not a file";
            case HugeLink:
                string target = path + ".huge";
                // Sparse: a gigabyte that takes no room on the disk.
                using (var huge = File.Create(target)) huge.SetLength(1L << 30);
                File.CreateSymbolicLink(path, target);
                return "is 1073741824 bytes, more than";
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a kind of special file");
        }
    }

    /// <summary>
    /// The result of <paramref name="read"/>, failing the test if it has not come within a few seconds; a reader
    /// stuck on the named pipe at <paramref name="fifo"/> is then let go by opening the pipe for writing.
    /// </summary>
    public static T Within<T>(Func<T> read, string? fifo = null)
    {
        var task = Task.Factory.StartNew(read, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)) || LetGo(fifo), "The read waited on what it opened instead of refusing it.");
        return task.Result;
    }

    private static bool LetGo(string? fifo)
    {
        if (fifo is not null) using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        return false;
    }
}
