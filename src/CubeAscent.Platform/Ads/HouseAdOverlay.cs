using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Platform.Ads;

/// <summary>
/// The house ad's full-screen panel: a top-most overlay canvas, kept alive across scene loads, with the
/// ad's picture, its words, a countdown and a close button. While it shows, widgets under it get no
/// pointer events. Built on the first show, then only switched on and off.
/// </summary>
public sealed class HouseAdOverlay
{
    public const string ObjectName = "HouseAdCanvas";
    public const int SortOrder = 30000;

    readonly Runtime _runtime;
    readonly HouseAds _ads;
    readonly Dictionary<Color, Sprite> _pictures = new();

    internal HouseAdOverlay(Runtime runtime, HouseAds ads)
    {
        _runtime = runtime;
        _ads = ads;
    }

    public GameObject? Root { get; private set; }
    public Image? Picture { get; private set; }
    public Label? Title { get; private set; }
    public Label? Text { get; private set; }
    public Label? Countdown { get; private set; }
    public Button? CloseButton { get; private set; }

    public bool IsShown => Root.Exists() && Root.ActiveSelf;

    internal void Show(HouseAdShow show)
    {
        if (!Root.Exists())
        {
            // with no scene loaded there is nothing to draw over; the ad still runs by time
            if (_runtime.Scenes.Active is null) return;
            Build();
        }
        Picture!.Sprite = PictureFor(show.Creative.Accent);
        Title!.Text = show.Creative.Title;
        Text!.Text = show.Creative.Text;
        Refresh(show);
        Root!.SetActive(true);
    }

    internal void Hide()
    {
        if (Root.Exists()) Root.SetActive(false);
    }

    internal void Refresh(HouseAdShow show)
    {
        if (Countdown is null) return;
        var n = show.CountdownSeconds;
        Countdown.Text = show.Kind == HouseAdKind.Rewarded ? $"Reward in {n}" : $"Ad ends in {n}";
    }

    void Build()
    {
        var root = new GameObject(_runtime, ObjectName);
        root.SetActive(false);
        root.AddComponent(new Canvas { SortOrder = SortOrder, IsOverlay = true });
        _runtime.Scenes.KeepAlive(root);

        var backdrop = new GameObject(_runtime, "Backdrop", root.Transform);
        // opaque: nothing of the game under the ad may show through it
        backdrop.AddComponent(new Panel { Color = new Color(0.04f, 0.03f, 0.08f, 1f) }).Stretch();

        var picture = new GameObject(_runtime, "Picture", root.Transform);
        Picture = picture.AddComponent(new Image { PreserveAspect = true });
        Picture.PlaceAt(new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(760, 760));
        var pictureButton = picture.AddComponent(new Button { TargetGraphic = Picture });
        pictureButton.OnClick.AddListener(_ads.Click);

        Title = Words(root, "Title", new Vector2(0.5f, 0.3f), new Vector2(960, 120), 72);
        Text = Words(root, "Text", new Vector2(0.5f, 0.22f), new Vector2(960, 160), 44);
        Countdown = Words(root, "Countdown", new Vector2(0.5f, 0.1f), new Vector2(700, 90), 44);

        var close = new GameObject(_runtime, "Close", root.Transform);
        var closeImage = close.AddComponent(new Image { Color = new Color(1, 1, 1, 0.9f) });
        closeImage.PlaceAt(new Vector2(0.92f, 0.95f), Vector2.Zero, new Vector2(120, 120));
        CloseButton = close.AddComponent(new Button { TargetGraphic = closeImage });
        CloseButton.OnClick.AddListener(_ads.Close);
        var cross = new GameObject(_runtime, "Label", close.Transform);
        cross.AddComponent(new Label { Text = "X", FontSize = 64, Color = Color.Black }).Stretch();

        root.AddComponent(new HouseAdView { ads = _ads });
        Root = root;
    }

    Label Words(GameObject root, string name, Vector2 anchor, Vector2 size, float fontSize)
    {
        var obj = new GameObject(_runtime, name, root.Transform);
        var label = obj.AddComponent(new Label { FontSize = fontSize, Color = Color.White });
        label.PlaceAt(anchor, Vector2.Zero, size);
        return label;
    }

    /// <summary>A cube rising to a black hole, drawn in the ad's colour.</summary>
    Sprite PictureFor(Color accent)
    {
        if (_pictures.TryGetValue(accent, out var cached)) return cached;
        const int size = 128;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var t = y / (float)(size - 1);
                var c = new Color(accent.R * (0.25f + 0.5f * t), accent.G * (0.25f + 0.5f * t), accent.B * (0.3f + 0.5f * t));
                var hole = Vector2.Distance(new Vector2(x, y), new Vector2(64, 28));
                if (hole < 16) c = Color.Black;
                else if (hole < 21) c = new Color(1f, 0.8f, 0.4f);
                if (x is >= 50 and < 78 && y is >= 82 and < 110) c = Color.White;
                var i = (y * size + x) * 4;
                px[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
                px[i + 3] = 255;
            }
        return _pictures[accent] = Sprite.FromPixels($"house-ad-{_pictures.Count + 1}", size, size, px);
    }
}

/// <summary>Keeps the countdown of the shown house ad current.</summary>
internal sealed class HouseAdView : Behaviour
{
    public HouseAds? ads;

    protected override void OnFrame()
    {
        if (ads?.Current is { } show) ads.Overlay.Refresh(show);
    }
}
