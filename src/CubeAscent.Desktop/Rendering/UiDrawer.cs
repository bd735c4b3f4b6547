using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using Color = CubeAscent.Engine.Color;
using Image = CubeAscent.Engine.Image;

namespace CubeAscent.Desktop.Rendering;

/// <summary>Draws the active canvases over the world, lowest sort order first, widgets parents before children.</summary>
public sealed class UiDrawer : IDisposable
{
    readonly List<Widget> _widgets = new();
    readonly GameFont _font;
    readonly TextureCache _textures;

    public UiDrawer(Log log)
    {
        _font = GameFont.Load(log);
        _textures = new TextureCache(log);
    }

    public GameFont Font => _font;

    public void Draw(Runtime runtime)
    {
        var screenHeight = runtime.Screen.Height;
        foreach (var canvas in runtime.UI.Canvases)
        {
            _widgets.Clear();
            UiSystem.CollectInDrawOrder(canvas, _widgets);
            var scale = canvas.Scale;
            foreach (var w in _widgets)
            {
                if (w is not Graphic { Enabled: true } g) continue;
                var color = TintOf(g);
                if (color.A <= 0) continue;
                var r = g.ScreenRect;
                // raylib's 2D origin is the top left
                var box = new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
                switch (g)
                {
                    case Image img: DrawImage(img, box, color); break;
                    case Label label: DrawLabel(label, box, color, scale); break;
                }
            }
        }
        _widgets.Clear();
    }

    static Color TintOf(Graphic g)
    {
        foreach (var c in g.GameObject.Components)
            if (c is Selectable s && ReferenceEquals(s.TargetGraphic, g)) return s.TintFor(g);
        return g.Color;
    }

    void DrawImage(Image img, Rectangle box, Color color)
    {
        var tint = SceneDrawer.ToRl(color);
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
        }
        var lineHeight = size * 1.15f;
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
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts.</summary>
    static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    public void Dispose()
    {
        _textures.Dispose();
        _font.Dispose();
    }
}
