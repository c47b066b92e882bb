using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib.Tests;

/// <summary>A saved PNG read back into memory as RGBA pixels, top row first.</summary>
internal sealed class Screenshot
{
    private readonly byte[] rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"The window saved no screenshot at {path}.");
        var image = Rl.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"The screenshot at {path} could not be read.");
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Screenshot(image.Width, image.Height, bytes);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>The pixel at (x, y), y counted from the top, channels 0..1.</summary>
    public (float R, float G, float B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
    }

    /// <summary>How many pixels of the box (top-left origin) satisfy <paramref name="test"/>.</summary>
    public int Count(int left, int top, int width, int height, Func<float, float, float, bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
            for (var x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
            {
                var (r, g, b) = At(x, y);
                if (test(r, g, b)) count++;
            }
        return count;
    }

    /// <summary>The smallest box (left, top, right, bottom; inclusive) holding every pixel of the area that satisfies <paramref name="test"/>.</summary>
    public (int Left, int Top, int Right, int Bottom) Bounds(int left, int top, int width, int height, Func<float, float, float, bool> test)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
            for (var x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
            {
                var (r, g, b) = At(x, y);
                if (!test(r, g, b)) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        Assert.True(maxX >= 0, "No pixel of the area has the colour looked for.");
        return (minX, minY, maxX, maxY);
    }
}
