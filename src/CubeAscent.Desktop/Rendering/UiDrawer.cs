using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;
using Image = CubeAscent.Engine.Image;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Draws the active canvases over the world, lowest sort order first, widgets parents before children.
/// The widget skin is chosen by kind (<see cref="WidgetSkin"/>): rounded buttons that light under the
/// pointer and darken while pressed, see-through HUD plates, panel shades that fade in with their
/// contents sliding up, cards, and vector icons by name, so every screen gets the same look by using the
/// same widgets.
/// </summary>
public sealed class UiDrawer : IDisposable
{
    /// <summary>How long a panel takes to fade in, in real seconds.</summary>
    public const float FadeSeconds = 0.18f;
    /// <summary>The fade with reduced motion: even, with no slide.</summary>
    public const float GentleFadeSeconds = 0.25f;

    readonly List<Widget> _widgets = new();
    readonly GameFont _font;
    readonly TextureCache _textures;
    readonly IconPainter _icons = new();
    // panels shown in the last frame and when each came up, for their fade
    Dictionary<Widget, float> _shown = new(ReferenceEqualityComparer.Instance);
    Dictionary<Widget, float> _stillShown = new(ReferenceEqualityComparer.Instance);
    Widget? _hovered;
    float _now;
    float _fade = 1;
    float _slide;
    bool _reducedMotion;
    float _textScale = 1;
    readonly List<DrawnText> _drawnText = new();

    public UiDrawer(Log log, Task<GameFont.Glyphs?>? glyphs = null)
    {
        _font = GameFont.Load(log, glyphs);
        _textures = new TextureCache(log);
    }

    public GameFont Font => _font;

    /// <summary>A text as the last frame drew it: its label, the box the text took (pixels, origin top left) and its size in pixels.</summary>
    public readonly record struct DrawnText(Label Label, Rectangle Box, Rectangle Text, float Size);

    /// <summary>Every text the last frame drew, in drawing order.</summary>
    public IReadOnlyList<DrawnText> Drawn => _drawnText;

    /// <summary>The skin (rounded shapes, hover, fades); off, every image is a plain rectangle.</summary>
    public bool Skinned { get; set; } = true;

    public void Draw(Runtime runtime)
    {
        var screenHeight = runtime.Screen.Height;
        _now = runtime.Time.RealNow;
        _hovered = runtime.Input.PointerCaptured ? null : runtime.UI.Hovered;
        _reducedMotion = RenderWorld.Of(runtime).ReducedMotion;
        _textScale = Math.Clamp(runtime.UI.TextScale, 1f, 2f);
        _drawnText.Clear();
        foreach (var canvas in runtime.UI.Canvases)
        {
            _widgets.Clear();
            UiSystem.CollectInDrawOrder(canvas, _widgets);
            var scale = canvas.Scale;
            foreach (var w in _widgets)
            {
                if (w is not Graphic { Enabled: true } g) continue;
                FadeFor(g, scale);
                var color = TintOf(g);
                color = color.WithAlpha(color.A * _fade);
                if (color.A <= 0) continue;
                var r = g.ScreenRect;
                // raylib's 2D origin is the top left
                var box = new Rectangle(r.X, screenHeight - r.Y - r.Height + _slide, r.Width, r.Height);
                switch (g)
                {
                    case Image img: DrawImage(img, box, color, scale); break;
                    case Label label: DrawLabel(label, box, color, scale); break;
                    case Icon icon: _icons.Draw(icon.Glyph, box, SceneDrawer.ToRl(color)); break;
                    case CubeView cube: CubePainter.Draw(cube, box, color); break;
                }
            }
            if (runtime.UI is { FocusVisible: true, Focused: { IsShown: true } focused } && ReferenceEquals(focused.Canvas, canvas))
                DrawFocusRing(focused.ScreenRect, screenHeight, scale);
        }
        _widgets.Clear();
        (_shown, _stillShown) = (_stillShown, _shown);
        _stillShown.Clear();
    }

    /// <summary>
    /// The ring round the control the keys act on: a thick light band with a dark edge on each side, so it
    /// reads on light and dark panels alike, a little outside the control.
    /// </summary>
    static void DrawFocusRing(Rect r, int screenHeight, float scale)
    {
        var gap = MathF.Max(4, 10 * scale);
        var band = MathF.Max(3, 8 * scale);
        var box = new Rectangle(r.X - gap, screenHeight - r.Y - r.Height - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        static float Round(Rectangle r, float px) => Math.Clamp(px * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f);
        var roundness = Round(box, 28 * scale);
        var dark = new Raylib_cs.Color((byte)10, (byte)14, (byte)40, (byte)255);
        var outer = new Rectangle(box.X - band / 2, box.Y - band / 2, box.Width + band, box.Height + band);
        Raylib.DrawRectangleRoundedLinesEx(outer, Round(outer, 28 * scale), 12, band * 2, dark);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, band, new Raylib_cs.Color((byte)255, (byte)214, (byte)64, (byte)255));
    }

    /// <summary>
    /// The fade and slide of the panel a graphic belongs to: a panel shade that was not shown in the last
    /// frame starts its fade now; what lies on it fades with it and slides up into place. With reduced
    /// motion nothing slides, and the fade is an even one, a little longer.
    /// </summary>
    void FadeFor(Graphic g, float scale)
    {
        _fade = 1;
        _slide = 0;
        if (!Skinned) return;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Image>() is not { } panel || SkinOf(panel) != WidgetSkin.Panel) continue;
            if (!_stillShown.TryGetValue(panel, out var since))
            {
                since = _shown.TryGetValue(panel, out var was) ? was : _now;
                _stillShown[panel] = since;
            }
            if (_reducedMotion)
            {
                _fade = Math.Clamp((_now - since) / GentleFadeSeconds, 0f, 1f);
                return;
            }
            var k = Math.Clamp((_now - since) / FadeSeconds, 0f, 1f);
            var ease = 1 - (1 - k) * (1 - k);
            _fade = ease;
            if (!ReferenceEquals(panel, g)) _slide = (1 - ease) * 40 * scale;
            return;
        }
    }

    /// <summary>The skin an image is drawn in, its own or the one its kind gets.</summary>
    public static WidgetSkin SkinOf(Image img)
    {
        if (img.Skin != WidgetSkin.Auto) return img.Skin;
        if (SelectableOf(img) is not null) return WidgetSkin.Button;
        if (img.Sprite is null && img.AnchorMin == Vector2.Zero && img.AnchorMax == Vector2.One && img.GameObject.GetComponent<Canvas>() is null)
            return WidgetSkin.Panel;
        return WidgetSkin.Flat;
    }

    static Selectable? SelectableOf(Graphic g)
    {
        foreach (var c in g.GameObject.Components)
            if (c is Selectable s && ReferenceEquals(s.TargetGraphic, g)) return s;
        return null;
    }

    Color TintOf(Graphic g)
    {
        if (SelectableOf(g) is not { } s) return g.Color;
        if (!Skinned) return s.TintFor(g);
        var c = g.Color;
        if (!s.Interactable) return Grey(c);
        if (s.IsPressed) return c * new Color(0.78f, 0.78f, 0.8f);
        if (ReferenceEquals(_hovered, s)) return Hover(c);
        return c;
    }

    /// <summary>A lighter look under the pointer; a button already near white (the menus' paper) takes a cool blue tint instead, so its hover shows too.</summary>
    public static Color Hover(Color c) =>
        (c.R + c.G + c.B) / 3 > 0.85f
            ? new Color(c.R * 0.8f, c.G * 0.88f, c.B, c.A)
            : Color.Lerp(c, Color.White, 0.28f).WithAlpha(c.A);

    static Color Grey(Color c)
    {
        var l = (c.R + c.G + c.B) / 3;
        return new Color(l * 0.75f, l * 0.75f, l * 0.78f, c.A * 0.7f);
    }

    void DrawImage(Image img, Rectangle box, Color color, float scale)
    {
        var tint = SceneDrawer.ToRl(color);
        if (Skinned && img.Sprite is null && img.FillMethod == FillMethod.None && Dressed(img, box, color, scale)) return;
        Texture2D? texture = img.Sprite is { } sprite ? _textures.Get(sprite) : null;
        var source = texture is { } t ? new Rectangle(0, 0, t.Width, t.Height) : default;
        if (texture is { } tx && img.PreserveAspect && tx.Height > 0)
        {
            var aspect = tx.Width / (float)tx.Height;
            var w = MathF.Min(box.Width, box.Height * aspect);
            var h = w / aspect;
            box = new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
        }
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                var fill = img.FillAmount;
                if (fill <= 0) return;
                box.Width *= fill;
                source.Width *= fill;
                break;
            case FillMethod.Radial:
                DrawRadial(box, img.FillAmount, texture, tint);
                return;
        }
        if (texture is { } tex) Raylib.DrawTexturePro(tex, source, box, Vector2.Zero, 0, tint);
        else Raylib.DrawRectangleRec(box, tint);
    }

    /// <summary>Draws an image in its skin; false for a flat one, which the caller draws as a plain rectangle.</summary>
    bool Dressed(Image img, Rectangle box, Color color, float scale)
    {
        var tint = SceneDrawer.ToRl(color);
        var radius = 26 * scale;
        float Round(Rectangle r, float px) => Math.Clamp(px * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f);
        switch (SkinOf(img))
        {
            case WidgetSkin.Button:
                var shadow = new Rectangle(box.X, box.Y + 5 * scale, box.Width, box.Height);
                var pressed = SelectableOf(img) is { IsPressed: true, Interactable: true };
                if (!pressed) Raylib.DrawRectangleRounded(shadow, Round(shadow, radius), 10, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(70 * color.A)));
                var face = pressed ? new Rectangle(box.X, box.Y + 3 * scale, box.Width, box.Height) : box;
                Raylib.DrawRectangleRounded(face, Round(face, radius), 10, tint);
                // a lighter top half reads as a raised, lit button
                var sheen = new Rectangle(face.X + 4 * scale, face.Y + 3 * scale, face.Width - 8 * scale, face.Height * 0.45f);
                Raylib.DrawRectangleRounded(sheen, Round(sheen, radius * 0.8f), 10, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)((pressed ? 10 : 34) * color.A)));
                return true;
            case WidgetSkin.Plate:
                Raylib.DrawRectangleRounded(box, Round(box, radius * 1.2f), 10, tint);
                return true;
            case WidgetSkin.Card:
                Raylib.DrawRectangleRounded(box, Round(box, radius * 1.4f), 12, tint);
                Raylib.DrawRectangleRoundedLinesEx(box, Round(box, radius * 1.4f), 12, 3 * scale, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(60 * color.A)));
                return true;
            case WidgetSkin.Round:
                Raylib.DrawCircleV(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), MathF.Min(box.Width, box.Height) / 2, tint);
                return true;
            case WidgetSkin.Panel:
                // a shade a little deeper at the top and bottom than in the middle
                var top = Color.Lerp(color, Color.Black, 0.25f).WithAlpha(MathF.Min(1, color.A * 1.08f));
                var mid = (int)(box.Height / 2);
                Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y, (int)box.Width, mid, SceneDrawer.ToRl(top), tint);
                Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y + mid, (int)box.Width, (int)box.Height - mid + 1, tint, SceneDrawer.ToRl(top));
                return true;
            default:
                return false;
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock over the rectangle, as a fan of triangles from its centre.</summary>
    static void DrawRadial(Rectangle box, float fill, Texture2D? texture, Raylib_cs.Color tint)
    {
        if (fill <= 0) return;
        var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // rlgl gives a new draw the default texture when Begin changes the mode, so set it after
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(box, 0);
        for (var i = 1; i <= steps; i++)
        {
            var next = EdgePoint(box, fill * i / steps);
            Rlgl.CheckRenderBatchLimit(3);
            // screen y points down here, so clockwise on screen is counter-clockwise in these numbers
            Corner(centre, box); Corner(next, box); Corner(prev, box);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector2 p, Rectangle box)
    {
        Rlgl.TexCoord2f((p.X - box.X) / box.Width, (p.Y - box.Y) / box.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at this share of a clockwise turn from twelve o'clock leaves the rectangle.</summary>
    static Vector2 EdgePoint(Rectangle box, float turn)
    {
        var angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var hw = box.Width / 2;
        var hh = box.Height / 2;
        var tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(box.X + hw + dir.X * t, box.Y + hh + dir.Y * t);
    }

    void DrawLabel(Label label, Rectangle box, Color color, float canvasScale)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var size = MathF.Max(1, label.FontSize * canvasScale);
        var lines = label.Text.Replace("\r\n", "\n").Split('\n');
        var widths = new float[lines.Length];
        var widest = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = _font.Measure(lines[i], size).X;
            widest = MathF.Max(widest, widths[i]);
        }
        if (label.ShrinkToFit && widest > box.Width && widest > 0)
        {
            var k = box.Width / widest;
            size *= k;
            for (var i = 0; i < widths.Length; i++) widths[i] *= k;
            widest *= k;
        }
        if (_textScale > 1 && widest > 0)
        {
            // the player's text size: larger as far as the box has room across and down (keeping a little margin
            // off a button's edge), never below the laid-out size
            var room = MathF.Min(box.Width * GrowthRoom / widest, box.Height / (size * LineSpacing * lines.Length));
            var k = Math.Clamp(room, 1f, _textScale);
            size *= k;
            for (var i = 0; i < widths.Length; i++) widths[i] *= k;
            widest *= k;
        }
        var lineHeight = size * LineSpacing;
        var total = lineHeight * lines.Length;
        var (h, v) = Split(label.Alignment);
        var top = v switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2,
            _ => box.Y + box.Height - total,
        };
        var tint = SceneDrawer.ToRl(color);
        for (var i = 0; i < lines.Length; i++)
        {
            var x = h switch
            {
                0 => box.X,
                1 => box.X + (box.Width - widths[i]) / 2,
                _ => box.X + box.Width - widths[i],
            };
            _font.Draw(lines[i], new Vector2(x, top + i * lineHeight), size, tint);
        }
        var left = h switch { 0 => box.X, 1 => box.X + (box.Width - widest) / 2, _ => box.X + box.Width - widest };
        // the ink: the last line's spacing below it is not text
        _drawnText.Add(new DrawnText(label, box, new Rectangle(left, top + (lineHeight - size) / 2, widest, total - (lineHeight - size)), size));
    }

    /// <summary>The share of its box's width a text may grow into with a larger text size.</summary>
    const float GrowthRoom = 0.92f;

    /// <summary>A line's height as a share of the text's size.</summary>
    const float LineSpacing = 1.15f;

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts.</summary>
    static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    public void Dispose()
    {
        _textures.Dispose();
        _font.Dispose();
    }
}
