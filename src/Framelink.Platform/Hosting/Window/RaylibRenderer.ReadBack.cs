using Raylib_cs;
using Texture = Framelink.Platform.Graphics.Texture;

namespace Framelink.Platform.Hosting.Window;

/// <summary>Reading the finished frame back to the CPU.</summary>
sealed partial class RaylibRenderer
{
    /// <summary>When set, <see cref="Present"/> reads the window's back buffer just before the swap into <see cref="Presented"/> (tests check the copy to the window).</summary>
    internal bool CapturePresented { get; set; }
    internal Texture? Presented { get; private set; }

    unsafe Texture ReadBackBuffer()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Returned top row first.
        var data = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var t = new Texture(w, h, "presented");
            new ReadOnlySpan<byte>(data, w * h * 4).CopyTo(t.Pixels);
            return t;
        }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>
    /// Copies a rectangle of the last frame (lower-left origin) into <paramref name="into"/>, top row
    /// first; pixels outside the window read as transparent black.
    /// </summary>
    public unsafe void ReadPixels(int x, int y, int w, int h, Texture into)
    {
        if (width == 0) throw new InvalidOperationException("Nothing has been drawn yet; read pixels back at the end of a frame.");
        ScreenReadBack.Validate(w, h);
        if (into.Width != w || into.Height != h) into.Reinitialize(w, h);
        else Array.Clear(into.Pixels);
        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(frame.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null) throw new InvalidOperationException("The frame could not be read back from the GPU.");
        try
        {
            int stride = width * 4;
            var dst = into.Pixels;
            // The target's rows are bottom-up: lower-left row y is texture row y.
            for (int r = 0; r < h; r++)
            {
                int row = y + h - 1 - r;
                if (row < 0 || row >= height) continue;
                int x0 = Math.Max(0, x), x1 = Math.Min(width, x + w);
                if (x1 <= x0) continue;
                new ReadOnlySpan<byte>(data + row * stride + x0 * 4, (x1 - x0) * 4)
                    .CopyTo(dst.AsSpan((r * w + (x0 - x)) * 4));
            }
        }
        finally { Raylib.MemFree(data); }
        into.Apply();
    }
}
