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

    internal HouseAdOverlay(Runtime runtime, HouseAds ads)
    {
        _runtime = runtime;
        _ads = ads;
    }

    public GameObject? Root { get; private set; }
    /// <summary>The ad's card; its picture is the <see cref="Art"/> icon on it.</summary>
    public Image? Picture { get; private set; }
    public Icon? Art { get; private set; }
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
        var accent = show.Creative.Accent;
        Picture!.Color = new Color(accent.R * 0.45f, accent.G * 0.45f, accent.B * 0.55f);
        Art!.Glyph = show.Creative.Picture;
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
        backdrop.AddComponent(new Panel { Color = new Color(0.04f, 0.03f, 0.08f, 1f), Skin = WidgetSkin.Flat }).Stretch();

        var picture = new GameObject(_runtime, "Picture", root.Transform);
        Picture = picture.AddComponent(new Image { Skin = WidgetSkin.Card });
        Picture.PlaceAt(new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(760, 760));
        var art = new GameObject(_runtime, "Art", picture.Transform);
        Art = art.AddComponent(new Icon());
        Art.Stretch(40);
        var pictureButton = picture.AddComponent(new Button { TargetGraphic = Picture });
        pictureButton.OnClick.AddListener(_ads.Click);

        Title = Words(root, "Title", new Vector2(0.5f, 0.3f), new Vector2(960, 120), 72);
        Text = Words(root, "Text", new Vector2(0.5f, 0.22f), new Vector2(960, 160), 44);
        Countdown = Words(root, "Countdown", new Vector2(0.5f, 0.1f), new Vector2(700, 90), 44);

        var close = new GameObject(_runtime, "Close", root.Transform);
        var closeImage = close.AddComponent(new Image { Color = new Color(1, 1, 1, 0.9f), Skin = WidgetSkin.Round });
        closeImage.PlaceAt(new Vector2(0.92f, 0.95f), Vector2.Zero, new Vector2(120, 120));
        CloseButton = close.AddComponent(new Button { TargetGraphic = closeImage });
        CloseButton.OnClick.AddListener(_ads.Close);
        var cross = new GameObject(_runtime, "Icon", close.Transform);
        cross.AddComponent(new Icon { Glyph = IconNames.Close, Color = new Color(0.1f, 0.1f, 0.15f) }).Stretch(34);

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
