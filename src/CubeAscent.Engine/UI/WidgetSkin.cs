namespace CubeAscent.Engine;

/// <summary>
/// How the drawing dresses an image. <see cref="Auto"/> picks by what the widget is: a button's image is
/// a <see cref="Button"/>, an image that fills its parent without a picture is a <see cref="Panel"/>,
/// anything else is <see cref="Flat"/>.
/// </summary>
public enum WidgetSkin
{
    Auto,
    /// <summary>A plain rectangle (or the picture) exactly as given.</summary>
    Flat,
    /// <summary>Rounded and raised, lighter under the pointer, darker while pressed, greyed when not interactable.</summary>
    Button,
    /// <summary>A rounded see-through backing for HUD text and counters.</summary>
    Plate,
    /// <summary>A full-screen shade behind a menu, fading in when shown.</summary>
    Panel,
    /// <summary>A rounded card with a light border (the house ads, shop items).</summary>
    Card,
    /// <summary>A circle filling the rectangle (round buttons, badges).</summary>
    Round,
}
