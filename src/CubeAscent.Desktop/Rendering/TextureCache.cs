/*
 * Turns a sprite's pixels or image file into a texture on first request and answers later requests
 * from a dictionary. Get looks there first and calls Make only on a miss; Dispose unloads what was
 * made, so it must run while the graphics context still exists.
 */
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Rendering;

/// <summary>GPU textures for sprites, made the first time each sprite is drawn and kept while the window lives.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so changing a sprite's pixels after its first Get has no effect
    /// here.
    /// </summary>
    readonly Dictionary<Sprite, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Log _log;

    public TextureCache(Log log) => _log = log;

    /// <summary>The sprite's texture, or null when it could not be made (logged once).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var known)) return known;
        var made = Make(sprite);
        // A null is stored too, so a failed sprite is not retried on every draw.
        _textures[sprite] = made;
        return made;
    }

    Texture2D? Make(Sprite sprite)
    {
        Raylib_cs.Image image;
        if (sprite.Pixels is { } px)
        {
            // Allocates four bytes a pixel (16 by 16 gives 1024), which the copy then overwrites.
            image = Raylib.GenImageColor(sprite.Width, sprite.Height, new Raylib_cs.Color(0, 0, 0, 0));
            fixed (byte* src = px)
                Buffer.MemoryCopy(src, image.Data, px.Length, px.Length);
        }
        else if (sprite.Path is { } rel)
        {
            var path = Path.IsPathRooted(rel) ? rel : Path.Combine(AppContext.BaseDirectory, "Content", rel);
            if (!File.Exists(path))
            {
                _log.Warning($"sprite \"{sprite.Name}\": image {path} is missing");
                return null;
            }
            image = Raylib.LoadImage(path);
            if (image.Data == null)
            {
                _log.Warning($"sprite \"{sprite.Name}\": image {path} could not be read");
                return null;
            }
        }
        else
        {
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU copy from either branch can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
