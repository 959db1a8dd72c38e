using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>Reads what has been drawn into the window so far and writes it as a PNG file.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>The window's pixels; call after drawing and before EndDrawing.</summary>
    public static Picture Read()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Picture("capture", image.Width, image.Height, bytes);
        }
        finally { UnloadImage(image); }
    }

    public static void Write(string path) => PngWriter.Write(path, Read());
}
