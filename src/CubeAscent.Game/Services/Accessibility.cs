using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// The settings for reading and comfort: reduced motion (no view shake, no flashes or pulses, panels fade
/// in without sliding) and the text size (100, 125 or 150 %: text grows as far as its box has room). Both
/// are kept in the preferences and take effect at once, on every screen.
/// </summary>
public sealed class Accessibility : Behaviour
{
    public const string ReducedMotionKey = "reducedMotion";
    public const string TextSizeKey = "textSize";
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    public Toggle? reducedMotionToggle;
    public Label? textSizeLabel;

    /// <summary>The stored settings taken into the runtime (at start-up, before the first screen).</summary>
    public static void Apply(Runtime runtime)
    {
        RenderWorld.Of(runtime).ReducedMotion = runtime.Prefs.GetInt(ReducedMotionKey, 0) == 1;
        runtime.UI.TextScale = TextSize(runtime) / 100f;
    }

    /// <summary>The stored text size in percent; anything else than the offered sizes reads as 100.</summary>
    public static int TextSize(Runtime runtime)
    {
        var stored = runtime.Prefs.GetInt(TextSizeKey, 100);
        return TextSizes.Contains(stored) ? stored : 100;
    }

    protected override void OnStart()
    {
        if (reducedMotionToggle is not null)
        {
            reducedMotionToggle.SetIsOnWithoutNotify(Prefs.GetInt(ReducedMotionKey, 0) == 1);
            reducedMotionToggle.OnValueChanged.AddListener(SetReducedMotion);
        }
        ShowTextSize();
    }

    public void SetReducedMotion(bool enabled)
    {
        Prefs.SetInt(ReducedMotionKey, enabled ? 1 : 0);
        Prefs.Save();
        Apply(Runtime);
    }

    /// <summary>The text size button: 100, 125, 150 and round again.</summary>
    public void NextTextSize()
    {
        var next = TextSizes[(TextSizes.ToList().IndexOf(TextSize(Runtime)) + 1) % TextSizes.Count];
        Prefs.SetInt(TextSizeKey, next);
        Prefs.Save();
        Apply(Runtime);
        ShowTextSize();
    }

    void ShowTextSize()
    {
        if (textSizeLabel.Exists()) textSizeLabel.Text = TextSize(Runtime) + " %";
    }
}
