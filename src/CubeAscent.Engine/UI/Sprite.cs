namespace CubeAscent.Engine;

/// <summary>A picture for images: a bundled image file or pixels made in code (RGBA, 8 bits each, top row first).</summary>
public sealed class Sprite
{
    Sprite(string name, string? path, int width, int height, byte[]? pixels)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    /// <summary>An image file, relative to the program's Content folder (or absolute).</summary>
    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; }

    public static Sprite FromFile(string name, string path) => new(name, path, 0, 0, null);

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"sprite \"{name}\" needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new(name, null, width, height, rgba);
    }

    /// <summary>A filled white disc on a clear background, handy for round icons and dots.</summary>
    public static Sprite Disc(string name, int size = 64)
    {
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var edge = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(edge * 255);
            }
        return FromPixels(name, size, size, px);
    }

    public override string ToString() => Name;
}
