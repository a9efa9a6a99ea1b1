using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// The frame drawn last, read back before it is shown, as 24-bit RGB at the window's full pixel size.
/// </summary>
public sealed unsafe class RaylibScreenCapture(IDevLog log) : IScreenCapture
{
    private bool reportedMismatch;

    public RgbImage Capture()
    {
        Rlgl.DrawRenderBatchActive();
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        var image = RL.LoadImageFromScreen();
        if (image.Width != width || image.Height != height)
        {
            // raylib sizes the read by the display's DPI scale; where the window is not scaled with it that reads
            // past the picture (or only part of it), and stretching that would be wrong too, so read the exact
            // rectangle instead
            if (!reportedMismatch)
            {
                reportedMismatch = true;
                log.Write($"capture: raylib read {image.Width}x{image.Height}, the window is {width}x{height} pixels; reading {width}x{height} directly");
            }
            RL.UnloadImage(image);
            image = new Image
            {
                Data = Rlgl.ReadScreenPixels(width, height),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var pixels = new byte[width * height * 3];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbImage(width, height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
