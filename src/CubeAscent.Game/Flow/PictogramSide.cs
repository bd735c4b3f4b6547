using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>
/// A hint's pictogram that points at the power controls: drawn as made while the power icons are at
/// the right edge, and as its mirror image while they are at the left (the settings' "Controls on the
/// left"); it follows where the icons are, whatever put them there.
/// </summary>
public sealed class PictogramSide : Behaviour
{
    public Image? image;
    public Sprite? right;
    public Sprite? left;

    /// <summary>The power icon whose side is followed: the in-game panel's "PowerIcons/SlowTimeIcon".</summary>
    public Widget? powerIcon;

    protected override void OnEnable() => Choose();

    protected override void OnFrame() => Choose();

    void Choose()
    {
        if (image is null) return;
        // the pictogram sits on its prompt, the prompt on the in-game panel beside the power icons
        powerIcon ??= Transform.Parent?.Parent?.Find("PowerIcons")?.Find("SlowTimeIcon")?.GameObject.GetComponent<Widget>();
        if (powerIcon is null) return;
        var sprite = powerIcon.AnchorMin.X < 0.5f ? left : right;
        if (sprite is not null && image.Sprite != sprite) image.Sprite = sprite;
    }

    /// <summary>The sprite flipped left to right (a sprite without pixels comes back as it is).</summary>
    public static Sprite Mirrored(Sprite sprite, string name)
    {
        if (sprite.Pixels is not { } pixels) return sprite;
        var w = sprite.Width;
        var flipped = new byte[pixels.Length];
        for (var y = 0; y < sprite.Height; y++)
            for (var x = 0; x < w; x++)
                Array.Copy(pixels, (y * w + x) * 4, flipped, (y * w + (w - 1 - x)) * 4, 4);
        return Sprite.FromPixels(name, w, sprite.Height, flipped);
    }
}
