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

    /// <summary>Loads the bundled font; with the file missing, raylib's built-in font and one warning line.</summary>
    public static GameFont Load(Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (!File.Exists(path))
        {
            log.Warning($"font {path} is missing; text uses the built-in font");
            return new GameFont(Raylib.GetFontDefault(), false);
        }
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x221E, 0x00D7, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x20AC]).ToArray();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            log.Warning($"font {path} could not be read; text uses the built-in font");
            return new GameFont(Raylib.GetFontDefault(), false);
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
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
