namespace CubeAscent.Engine;

/// <summary>A picture (or a plain colour when it has no sprite), optionally shown only in part by a fill amount.</summary>
public class Image : Graphic
{
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>0..1; values outside are held at the nearest end.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How the drawing dresses it (rounded button, HUD plate, panel shade...).</summary>
    public WidgetSkin Skin { get; set; }

    /// <summary>Keep the sprite's width to height inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
