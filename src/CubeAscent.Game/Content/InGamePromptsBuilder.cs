using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Content;

/// <summary>
/// The hints that wait, hidden, in the in-game panel: the seven tutorial prompts (a pictogram and a
/// line of text in the desktop's words) and the banner that names a bot race's winner. None of them
/// takes the pointer, so a drag starts through them.
/// </summary>
public static class InGamePromptsBuilder
{
    static readonly Color Plate = new(0.05f, 0.06f, 0.12f, 0.72f);
    static readonly Color Glyph = new(1f, 0.86f, 0.35f);

    /// <summary>Prompt name, its text and its pictogram, in the order of the levels they teach.</summary>
    public static readonly IReadOnlyList<(string Name, string Text)> Prompts =
    [
        ("TutorialDrag", "Drag with the mouse,\nrelease to fling the cube"),
        ("TutorialDestroyClick", "Click a red trap to destroy it\nwith your energy"),
        ("TutorialTrinityTutorial", "Click the power button to destroy\nthe three nearest traps"),
        ("TutorialRevive", "Click the rewind button\nto go back in time"),
        ("TutorialShake", "Press A / D or the arrow keys\nto steer the floating cube"),
        ("TutorialJump", "On a jump pad, press Space\nfor a high jump"),
        ("TutorialTeleport", "Click the switch button\nto swap places"),
    ];

    /// <summary>The prompts whose pictogram has an arrow out to the power controls.</summary>
    public static readonly string[] PointsAtPowers = ["TutorialTrinityTutorial", "TutorialRevive", "TutorialTeleport"];

    public static void Build(Runtime runtime, Transform inGamePanel)
    {
        foreach (var (name, text) in Prompts) Prompt(runtime, inGamePanel, name, text, Picture(name));

        var result = new GameObject(runtime, BlackHole.RaceResultName, inGamePanel);
        // hints and the banner stand where HudLayout puts them: along the bottom, beside the HUD column
        result.AddComponent(new Image { Color = Plate, RaycastTarget = false });
        var label = new GameObject(runtime, "Text", result.Transform);
        label.AddComponent(new Label { Text = "", FontSize = 110, Color = Glyph }).Stretch(16);
        result.SetActive(false);
    }

    static void Prompt(Runtime runtime, Transform parent, string name, string text, Sprite picture)
    {
        var prompt = new GameObject(runtime, name, parent);
        prompt.AddComponent(new Image { Color = Plate, RaycastTarget = false });
        var icon = new GameObject(runtime, "Pictogram", prompt.Transform);
        var image = icon.AddComponent(new Image { Sprite = picture, Color = Glyph, RaycastTarget = false, PreserveAspect = true });
        image.PlaceAt(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(170, 170));
        if (PointsAtPowers.Contains(name))
            icon.AddComponent(new PictogramSide { image = image, right = picture, left = Mirrored(picture) });
        var label = new GameObject(runtime, "Text", prompt.Transform);
        label.AddComponent(new Label { Text = text, FontSize = 56, Color = Color.White, Alignment = TextAnchor.MiddleLeft })
            .Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(-230, -24));
        prompt.AddComponent<HiddenUnderPanels>();
        prompt.SetActive(false);
    }

    /// <summary>A hand dragging, a tap on a trap, a pointer at a power, tilting, two fingers, a swap.</summary>
    /// <summary>Paints the prompts' pictures now, mirrored ones too (see <see cref="GameContent.Prepare"/>).</summary>
    internal static void Prepare()
    {
        foreach (var (name, _) in Prompts)
        {
            var picture = Picture(name);
            if (PointsAtPowers.Contains(name)) Mirrored(picture);
        }
    }

    static Sprite Mirrored(Sprite picture) => MadeOnce.Get(picture.Name + "-left", () => PictogramSide.Mirrored(picture, picture.Name + "-left"));

    static Sprite Picture(string prompt) => MadeOnce.Get("prompt " + prompt, () => Paint(prompt));

    static Sprite Paint(string prompt) => prompt switch
    {
        "TutorialDrag" => Fingertip(new Pictogram(), 0.68f, 0.3f).Line(0.62f, 0.36f, 0.3f, 0.68f, 0.03f).Arrow(0.45f, 0.52f, 0.22f, 0.76f, 0.06f).ToSprite("drag"),
        "TutorialDestroyClick" => Fingertip(new Pictogram().Box(0.38f, 0.62f, 0.32f, 0.32f, 0, 0.04f).Ring(0.38f, 0.62f, 0.3f, 0.035f), 0.62f, 0.34f).ToSprite("tap-trap"),
        "TutorialTrinityTutorial" => Pointer(new Pictogram().Box(0.22f, 0.7f, 0.16f, 0.16f).Box(0.45f, 0.78f, 0.16f, 0.16f).Box(0.3f, 0.45f, 0.16f, 0.16f)).ToSprite("three-traps"),
        "TutorialRevive" => Pointer(new Pictogram().Ring(0.35f, 0.6f, 0.2f, 0.06f).Clear(0.55f, 0.6f, 0.08f).Arrow(0.55f, 0.5f, 0.55f, 0.64f, 0.05f)).ToSprite("rewind"),
        "TutorialShake" => new Pictogram().Box(0.5f, 0.5f, 0.3f, 0.5f, 18, 0.05f).Clear(0.5f, 0.5f, 0.001f).Arrow(0.3f, 0.9f, 0.08f, 0.78f, 0.05f).Arrow(0.7f, 0.9f, 0.92f, 0.78f, 0.05f).ToSprite("tilt"),
        "TutorialJump" => Fingertip(Fingertip(new Pictogram().Box(0.5f, 0.86f, 0.7f, 0.1f, 0, 0.03f), 0.36f, 0.4f), 0.64f, 0.4f).Arrow(0.5f, 0.72f, 0.5f, 0.12f, 0.05f).ToSprite("two-fingers"),
        _ => Pointer(new Pictogram().Box(0.2f, 0.4f, 0.18f, 0.18f).Box(0.55f, 0.75f, 0.18f, 0.18f).Arrow(0.3f, 0.5f, 0.48f, 0.66f, 0.04f)).ToSprite("swap"),
    };

    /// <summary>A fingertip: a disc with a ring of light around where it presses.</summary>
    static Pictogram Fingertip(Pictogram p, float x, float y) => p.Disc(x, y, 0.09f).Ring(x, y, 0.15f, 0.03f);

    /// <summary>An arrow pointing out to the right, where the power controls are.</summary>
    static Pictogram Pointer(Pictogram p) => p.Arrow(0.6f, 0.3f, 0.92f, 0.3f, 0.06f);
}
