namespace TankArena.Tests.Support;

/// <summary>A fresh folder under the temporary folder for one test's files (a profile, say), removed again when the test is done.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix = "") =>
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tank-arena-tests", prefix + Guid.NewGuid().ToString("N"));

    public string Path { get; }

    public void Dispose()
    {
        // A file still held open (a window test's last save) must not fail the test that is over.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
