using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Draws the sky over the whole window (so the bands beside a portrait world view are sky too): the
/// current sky's gradient, stars in the evening, and its slow layer (clouds, dunes, peaks or stars) that
/// drifts with time and moves at a small fraction of the camera, so the climb has depth. The layer
/// pictures are painted by our own code when first needed.
/// </summary>
public sealed class SkyDrawer : IDisposable
{
    public const int LayerWidth = 512;
    public const int LayerHeight = 256;
    // the rows of a cloud picture that hold clouds; the rest of it is clear sky
    const int CloudTop = 16;
    const int CloudBottom = 150;

    readonly Dictionary<SkyLayer, Texture2D> _layers = new();
    Texture2D? _stars;

    /// <summary>Slow layers and stars; off, only the gradient (the plain path).</summary>
    public bool Layers { get; set; } = true;

    public void Draw(RenderWorld world, int width, int height, View view, float time)
    {
        // clearing also empties the depth buffer, which the sky gradient alone would not
        Raylib.ClearBackground(SceneDrawer.ToRl(world.Background));
        if (world.CurrentSky is not { } sky) return;
        Paint(sky, width, height, view, time);
    }

    void Paint(SkyMaterial sky, int width, int height, View view, float time)
    {
        // the sky covers every pixel: without blending the software renderer draws it at half the cost
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var half = height / 2;
        Raylib.DrawRectangleGradientV(0, 0, width, half, SceneDrawer.ToRl(sky.Top), SceneDrawer.ToRl(sky.Horizon));
        Raylib.DrawRectangleGradientV(0, half, width, height - half, SceneDrawer.ToRl(sky.Horizon), SceneDrawer.ToRl(sky.Bottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (!Layers) return;

        // pixels per world unit on the play plane, so the layers move at a share of what the world does
        var unit = height / MathF.Max(0.01f, 2 * 10 * MathF.Tan(view.FieldOfView * MathF.PI / 360f));
        var rise = view.Position.Y * unit;
        if (sky.Stars || sky.Layer == SkyLayer.Stars) DrawStars(width, height, rise, time, sky.Layer == SkyLayer.Stars ? 1f : 0.7f);
        switch (sky.Layer)
        {
            case SkyLayer.Clouds:
                // one layer of clouds: every full-screen blend costs the software renderer about a millisecond
                Tiled(Layer(SkyLayer.Clouds), width, height, scale: 1.6f, drift: time * 9f, lift: rise * 0.1f, sky.LayerColor, 0.3f);
                break;
            case SkyLayer.Dunes:
            case SkyLayer.Peaks:
                // far and near ridges standing on the horizon, sinking as the camera climbs
                var far = sky.LayerColor;
                var near = new Color(far.R * 0.8f, far.G * 0.8f, far.B * 0.8f, MathF.Min(1, far.A + 0.1f));
                Ridge(Layer(sky.Layer), width, height, 1.3f, drift: time * 2f, baseline: height * 0.78f + rise * 0.05f, far);
                Ridge(Layer(sky.Layer), width, height, 2.0f, drift: time * 4f + 230, baseline: height * 0.92f + rise * 0.12f, near);
                break;
        }
    }

    void DrawStars(int width, int height, float rise, float time, float strength)
    {
        var stars = _stars ??= Paint(LayerWidth, LayerWidth, StarPixel);
        // two offset copies that breathe out of step make the stars twinkle
        for (var i = 0; i < 2; i++)
        {
            var a = strength * (0.55f + 0.3f * MathF.Sin(time * (1.3f + i * 0.7f) + i * 2f));
            var source = new Rectangle(i * 173, -rise * 0.02f + i * 97, width, height);
            Raylib.DrawTexturePro(stars, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
        }
    }

    /// <summary>
    /// A layer repeated across and down the screen, drawn only over the rows of each repeat that hold
    /// clouds: every blended pixel costs the software renderer, the clear rows between are left out.
    /// </summary>
    static void Tiled(Texture2D texture, int width, int height, float scale, float drift, float lift, Color color, float offset)
    {
        const float first = CloudTop - 6, last = CloudBottom + 6;
        var k = height / (LayerHeight * 2.2f) * scale;
        var tile = LayerHeight * k;
        // where the first repeat starts on screen, moved by the camera's climb
        var start = (lift + offset * tile) % tile;
        if (start > 0) start -= tile;
        var tint = SceneDrawer.ToRl(color);
        for (var top = start; top < height; top += tile)
        {
            var y0 = top + first * k;
            var y1 = top + last * k;
            if (y1 <= 0 || y0 >= height) continue;
            Raylib.DrawTexturePro(texture, new Rectangle(drift / k, first, width / k, last - first), new Rectangle(0, y0, width, y1 - y0), Vector2.Zero, 0, tint);
        }
    }

    /// <summary>A ridge repeated across the screen with its foot at the baseline, filled down to the bottom.</summary>
    static void Ridge(Texture2D texture, int width, int height, float scale, float drift, float baseline, Color color)
    {
        var k = height / (float)LayerHeight * 0.35f * scale;
        var top = baseline - LayerHeight * k;
        if (top >= height) return;
        var tint = SceneDrawer.ToRl(color);
        // the picture repeats across but not down: half a texel in from its top and bottom rows, so the
        // filter never blends its opaque foot into its clear top (a seam line across the sky)
        Raylib.DrawTexturePro(texture, new Rectangle(drift / k, 0.5f, width / k, LayerHeight - 1), new Rectangle(0, top, width, LayerHeight * k), Vector2.Zero, 0, tint);
        // the fill shares the picture's bottom edge exactly: an overlap of the two translucent layers would
        // draw a darker line across the sky, a gap a lighter one
        if (baseline < height) Raylib.DrawRectangleRec(new Rectangle(0, baseline, width, height - baseline), tint);
    }

    Texture2D Layer(SkyLayer layer)
    {
        if (_layers.TryGetValue(layer, out var known)) return known;
        return _layers[layer] = layer switch
        {
            SkyLayer.Clouds => Paint(LayerWidth, LayerHeight, CloudAlphas()),
            SkyLayer.Dunes => Paint(LayerWidth, LayerHeight, DunePixel),
            _ => Paint(LayerWidth, LayerHeight, PeakPixel),
        };
    }

    /// <summary>A white picture whose opacity the function gives for each pixel; it repeats across.</summary>
    static Texture2D Paint(int w, int h, Func<int, int, float> alpha)
    {
        var alphas = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                alphas[y * w + x] = ToByte(alpha(x, y));
        return Paint(w, h, alphas);
    }

    static byte ToByte(float alpha) => (byte)(Math.Clamp(alpha, 0f, 1f) * 255);

    /// <summary>A white picture with these opacities, row by row from the top; it repeats across.</summary>
    static unsafe Texture2D Paint(int w, int h, byte[] alphas)
    {
        var image = Raylib.GenImageColor(w, h, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (byte*)image.Data;
        for (var i = 0; i < alphas.Length; i++) px[i * 4 + 3] = alphas[i];
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>The cloud layer's puffs: soft clumps of round puffs, placed on a grid so the picture repeats without a seam.</summary>
    static readonly (float X, float Y, float R)[] Puffs = MakePuffs();

    static (float X, float Y, float R)[] MakePuffs()
    {
        var puffs = new (float, float, float)[14 * 5];
        for (var i = 0; i < 14; i++)
        {
            var cx = Hash(i, 1) * LayerWidth;
            var cy = CloudTop + 24 + Hash(i, 2) * (CloudBottom - CloudTop - 48);
            for (var j = 0; j < 5; j++)
            {
                var px = cx + (j - 2) * 16 + Hash(i * 7 + j, 3) * 10;
                var py = cy + Hash(i * 7 + j, 4) * 14 - 7 - (2 - MathF.Abs(j - 2)) * 6;
                var r = 14 + (2 - MathF.Abs(j - 2)) * 7 + Hash(i * 7 + j, 5) * 6;
                puffs[i * 5 + j] = (px, py, r);
            }
        }
        return puffs;
    }

    /// <summary>One puff's share of a pixel's cloud: full in its middle, fading out to nothing at its radius.</summary>
    static float PuffCover((float X, float Y, float R) puff, int x, int y)
    {
        var dx = WrapDistance(x - puff.X, LayerWidth);
        var d = MathF.Sqrt(dx * dx + (y - puff.Y) * (y - puff.Y)) / puff.R;
        return 1 - SmoothStep(0.55f, 1f, d);
    }

    /// <summary>How much cloud a pixel holds: its most covering puff, a little thinner lower down.</summary>
    static float CloudShade(float cover, int y) =>
        y < CloudTop || y > CloudBottom ? 0 : cover * (0.75f + 0.25f * (1 - y / (float)LayerHeight));

    /// <summary>
    /// The cloud picture by its definition, one pixel at a time against every puff (<see cref="CloudAlphas"/>
    /// paints the same picture faster).
    /// </summary>
    public static float CloudPixel(int x, int y)
    {
        var a = 0f;
        foreach (var puff in Puffs) a = MathF.Max(a, PuffCover(puff, x, y));
        return CloudShade(a, y);
    }

    /// <summary>
    /// The cloud picture's opacities, row by row from the top: each puff visits only the pixels within its
    /// radius (beyond it a puff covers nothing) and the clear rows are left at zero, so the picture is
    /// painted in a few milliseconds at start-up instead of a quarter of a second.
    /// </summary>
    public static byte[] CloudAlphas()
    {
        var cover = new float[LayerWidth * LayerHeight];
        foreach (var puff in Puffs)
        {
            var reach = (int)MathF.Ceiling(puff.R) + 1;
            int top = Math.Max(CloudTop, (int)MathF.Floor(puff.Y) - reach), bottom = Math.Min(CloudBottom, (int)MathF.Ceiling(puff.Y) + reach);
            int left = (int)MathF.Floor(puff.X) - reach, right = (int)MathF.Ceiling(puff.X) + reach;
            for (var y = top; y <= bottom; y++)
                for (var sx = left; sx <= right; sx++)
                {
                    var x = ((sx % LayerWidth) + LayerWidth) % LayerWidth;
                    ref var c = ref cover[y * LayerWidth + x];
                    c = MathF.Max(c, PuffCover(puff, x, y));
                }
        }
        var alphas = new byte[cover.Length];
        for (var y = CloudTop; y <= CloudBottom; y++)
            for (var x = 0; x < LayerWidth; x++)
                alphas[y * LayerWidth + x] = ToByte(CloudShade(cover[y * LayerWidth + x], y));
        return alphas;
    }

    static float DunePixel(int x, int y)
    {
        var t = x / (float)LayerWidth * MathF.Tau;
        var crest = LayerHeight * (0.45f + 0.18f * MathF.Sin(t * 2 + 0.4f) + 0.08f * MathF.Sin(t * 5 + 1.7f));
        return SmoothStep(crest - 2, crest + 2, y);
    }

    static float PeakPixel(int x, int y)
    {
        var crest = float.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            var cx = (i + 0.5f) * LayerWidth / 6f + (Hash(i, 6) - 0.5f) * 30;
            var peak = LayerHeight * (0.15f + 0.35f * Hash(i, 7));
            var dx = MathF.Abs(WrapDistance(x - cx, LayerWidth));
            crest = MathF.Min(crest, peak + dx * (1.1f + Hash(i, 8) * 0.5f));
        }
        return SmoothStep(crest - 1.5f, crest + 1.5f, y);
    }

    static float StarPixel(int x, int y)
    {
        var cell = 24;
        var gx = x / cell;
        var gy = y / cell;
        var h = Hash(gx * 131 + gy, 9);
        if (h > 0.55f) return 0;
        var sx = gx * cell + Hash(gx * 131 + gy, 10) * cell;
        var sy = gy * cell + Hash(gx * 131 + gy, 11) * cell;
        var d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
        var size = 0.7f + Hash(gx * 131 + gy, 12) * 1.1f;
        return (1 - SmoothStep(size * 0.4f, size, d)) * (0.5f + 0.5f * Hash(gx, gy));
    }

    static float WrapDistance(float d, float period)
    {
        d %= period;
        if (d > period / 2) d -= period;
        if (d < -period / 2) d += period;
        return d;
    }

    static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A fixed pseudo-random number in 0..1 for a pair of whole numbers (the pictures are the same on every run).</summary>
    static float Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    public void Dispose()
    {
        foreach (var t in _layers.Values) Raylib.UnloadTexture(t);
        _layers.Clear();
        if (_stars is { } s) Raylib.UnloadTexture(s);
        _stars = null;

    }
}
