using Raylib_cs;
using Color = TankArena.Platform.Maths.Color;

namespace TankArena.Desktop;

/// <summary>The pixels of a drawn frame (RGBA, rows from the top), read back before the frame is shown.</summary>
public sealed unsafe class FrameCapture
{
    private FrameCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Reads what has been drawn so far this frame (raylib's batch is flushed first).</summary>
    public static FrameCapture FromScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int width = image.Width, height = image.Height;
            var rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new FrameCapture(width, height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B, byte A) PixelBytes(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public Color Pixel(int x, int y)
    {
        var (r, g, b, a) = PixelBytes(x, y);
        return Color.FromBytes(r, g, b, a);
    }

    /// <summary>Writes the frame as a PNG (needs the window's raylib to be loaded); false if it could not be written.</summary>
    public bool SavePng(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // A file where the folder belongs, or a folder that cannot be made: the picture is lost, not the run.
            return false;
        }
        fixed (byte* data = Rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }
}
