using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Rendering;

/// <summary>The bundled font (DejaVu Sans), loaded once per window at a large size and scaled down smoothly.</summary>
public sealed class GameFont : IDisposable
{
    const int BaseSize = 72;
    public const string RelativePath = "Content/Fonts/DejaVuSans.ttf";

    readonly bool _owned;

    GameFont(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
    }

    public Font Font { get; }

    /// <summary>
    /// The font's glyphs rasterised and packed into one atlas picture, on the processor only: the slow half
    /// of loading the font (about 150 ms), which may run on any thread while the window opens.
    /// </summary>
    public sealed class Glyphs
    {
        internal Glyphs(Font font, Raylib_cs.Image atlas)
        {
            Font = font;
            Atlas = atlas;
        }

        internal Font Font { get; }
        internal Raylib_cs.Image Atlas { get; }
    }

    /// <summary>Starts <see cref="Rasterise"/> on a worker thread; the result is handed to <see cref="Load"/>.</summary>
    public static Task<Glyphs?> RasteriseInBackground() => Task.Run(Rasterise);

    static string FontPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>The glyphs of the bundled font, or null when its file is missing or unreadable (no GL is touched).</summary>
    public static unsafe Glyphs? Rasterise()
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(FontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x221E, 0x00D7, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x20AC]).ToArray();
        // as raylib's own loading does it, minus the texture: glyphs, then the atlas with its padding, then
        // each glyph's picture cut from the atlas
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        WithMipmaps(ref atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new Glyphs(font, atlas);
    }

    /// <summary>
    /// Gives the atlas its smaller copies (each half the last, down to one pixel, every pixel the mean of
    /// the four under it), as the GL would make them: the text is drawn smaller than the atlas, smoothly.
    /// Made here on the processor because a software GL takes 150-200 ms to make them itself.
    /// </summary>
    static unsafe void WithMipmaps(ref Raylib_cs.Image image)
    {
        if (image.Mipmaps != 1 || image.Format != PixelFormat.UncompressedGrayAlpha) return;
        const int channels = 2;
        int w = image.Width, h = image.Height, levels = 1, total = w * h * channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * channels;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, w * h * channels);
        var source = data;
        for (var level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var target = source + w * h * channels;
            for (var y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < channels; c++)
                    {
                        var sum = source[(y0 * w + x0) * channels + c] + source[(y0 * w + x1) * channels + c]
                            + source[(y1 * w + x0) * channels + c] + source[(y1 * w + x1) * channels + c];
                        target[(y * nw + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            source = target;
            w = nw;
            h = nh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    // raylib's padding around each glyph in the atlas
    const int GlyphPadding = 4;

    /// <summary>
    /// Loads the bundled font into the window's GL, from glyphs rasterised beforehand when given (else here);
    /// with the file missing or unreadable, raylib's built-in font and one warning line.
    /// </summary>
    public static GameFont Load(Log log, Task<Glyphs?>? rasterised = null)
    {
        var glyphs = rasterised is not null ? rasterised.GetAwaiter().GetResult() : Rasterise();
        if (glyphs is null)
        {
            log.Warning(File.Exists(FontPath)
                ? $"font {FontPath} could not be read; text uses the built-in font"
                : $"font {FontPath} is missing; text uses the built-in font");
            return new GameFont(Raylib.GetFontDefault(), false);
        }
        var font = glyphs.Font;
        var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        // the atlas brings its smaller copies (a GL without them would have to make them itself)
        if (texture.Mipmaps == 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new GameFont(font, true);
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text, topLeft, size, Spacing(size), color);

    static float Spacing(float size) => size * 0.02f;

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
