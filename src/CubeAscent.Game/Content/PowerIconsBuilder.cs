/*
 * Builds the power controls as a tree of objects under one stretched group in the in-game panel.
 * Build takes each icon from Icon, passes the count label it gives back to the behaviour added on
 * the same object, and hooks that behaviour's handlers to the icon's Image. Key hints follow once
 * the icons exist, because the icons are looked up by object name. Prepare asks for the same
 * sprites as Build, so the painting can be done ahead of it.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Powers;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Content;

/// <summary>
/// The power controls of the in-game panel: round icons (slow time, rewind, position switch, nearest
/// traps) with their counters in a corner, and the energy counter; <see cref="HudLayout"/> stands them in
/// the HUD column. The groups appear by level ("PDestroy", "PRevive", "PTeleport").
/// </summary>
public static class PowerIconsBuilder
{
    /// <summary>
    /// SettingsPanelBuilder.Build finds the group by this name under the in-game panel and gives it
    /// to both side layouts, so Build has to run first or they receive a null column.
    /// </summary>
    public const string GroupName = "PowerIcons";

    public static readonly Color SlowTimeColour = new(0.25f, 0.55f, 0.95f, 0.9f);
    public static readonly Color RewindColour = new(0.55f, 0.35f, 0.9f, 0.9f);
    public static readonly Color SwitchColour = new(0.1f, 0.75f, 0.85f, 0.9f);
    public static readonly Color NearestColour = new(0.9f, 0.3f, 0.25f, 0.9f);
    public static readonly Color EnergyColour = new(0.3f, 0.9f, 1f, 1f);

    static Sprite Disc() => MadeOnce.Disc("power-disc", 128);

    /// <summary>Paints the icons now (see <see cref="GameContent.Prepare"/>).</summary>
    internal static void Prepare()
    {
        // The returned sprites are dropped, since the calls are made only for the painting. A
        // glyph is costly enough to matter: 96 x 96 pixels with 4 samples each is 36,864 points to
        // test against its polygons.
        Disc();
        foreach (var paint in (Func<Sprite>[])[PowerIconSprites.SlowTime, PowerIconSprites.Rewind, PowerIconSprites.Switch, PowerIconSprites.NearestTraps, PowerIconSprites.Energy]) paint();
    }

    public static GameObject Build(Runtime runtime, Transform inGamePanel)
    {
        var group = new GameObject(runtime, GroupName, inGamePanel);
        group.AddComponent(new Widget()).Stretch();
        group.AddComponent<PowersShowingLogic>();
        var disc = Disc();

        // The empty tag makes Icon leave the object's tag alone, so this icon belongs to none of
        // the tagged groups.
        var slow = Icon(runtime, group.Transform, "SlowTimeIcon", "", disc, PowerIconSprites.SlowTime(), SlowTimeColour, out var slowCount);
        // The initializer runs before the outer AddComponent, so the IconAnimator is attached
        // ahead of the behaviour that refers to it.
        var slowTime = slow.AddComponent(new SlowTime { slowTime = slowCount, animator = slow.AddComponent<IconAnimator>() });
        // Slow time acts on the press alone; the other icons go through Bind because they handle
        // the release too.
        slow.GetComponent<Image>()!.OnPress.AddListener(slowTime.Press);

        var rewind = Icon(runtime, group.Transform, "TimeRewindIcon", Tags.PRevive, disc, PowerIconSprites.Rewind(), RewindColour, out var rewindCount);
        var rewindIcon = rewind.AddComponent(new TimeRewindIcon
        {
            rewindTime = rewindCount,
            animator = rewind.AddComponent<IconAnimator>(),
            rewindSound = GameSounds.Effect(rewind, GameSounds.Rewind()),
        });
        Bind(rewind, rewindIcon.Press, rewindIcon.Release);

        var swap = Icon(runtime, group.Transform, "PositionSwitcherIcon", Tags.PTeleport, disc, PowerIconSprites.Switch(), SwitchColour, out var swapCount);
        var switcherIcon = swap.AddComponent(new PositionSwitcherIcon { switchText = swapCount });
        Bind(swap, switcherIcon.Press, switcherIcon.Release);

        // The count is discarded because Icon returns null for this name.
        var nearest = Icon(runtime, group.Transform, "DestroyNearestTrapsIcon", Tags.PDestroy, disc, PowerIconSprites.NearestTraps(), NearestColour, out _);
        var destroyNearest = nearest.AddComponent(new DestroyNearestTraps { animator = nearest.AddComponent<IconAnimator>() });
        Bind(nearest, destroyNearest.Press, destroyNearest.Release);

        GameControls.Define(runtime.Controls);
        // The names in GameControls.PowerIcons must match the object names given to Icon above;
        // the ! only quiets the compiler when a lookup finds nothing.
        foreach (var (action, icon) in GameControls.PowerIcons) KeyHint(runtime, group.Transform.Find(icon)!, action);
        group.AddComponent<PowerKeys>();

        // Carries the same tag as the nearest-traps icon, so a lookup by that tag covers both.
        var energy = new GameObject(runtime, "EnergyCounter", group.Transform) { Tag = Tags.PDestroy };
        energy.AddComponent(new Image { Color = new Color(0.02f, 0.04f, 0.12f, 0.32f), Skin = WidgetSkin.Plate, RaycastTarget = false });
        var bolt = new GameObject(runtime, "Glyph", energy.Transform);
        bolt.AddComponent(new Image { Sprite = PowerIconSprites.Energy(), Color = EnergyColour, RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(72, 72));
        var amount = new GameObject(runtime, "Amount", energy.Transform);
        var amountLabel = amount.AddComponent(new Label { Text = "0", FontSize = 60, Alignment = TextAnchor.MiddleLeft, Color = Color.White });
        // Stretched across the plate with 100 taken off its width: the text starts at 90, clear of
        // the bolt that ends at 10 + 72 = 82, and stops 10 short of the right edge.
        amountLabel.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(-100, 0));
        energy.AddComponent(new ShowEnergyAmount { EnergyAmount = amountLabel });

        // shown for a moment when a tap on a trap finds no energy to pay with (even where the counter is hidden)
        var notice = new GameObject(runtime, NoEnergyNotice.ObjectName, group.Transform);
        notice.AddComponent(new Widget());
        var line = new GameObject(runtime, "Line", notice.Transform);
        line.AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.12f, 0.85f), Skin = WidgetSkin.Plate, RaycastTarget = false }).Stretch();
        new GameObject(runtime, "Text", line.Transform).AddComponent(new Label { Text = NoEnergyNotice.Text, FontSize = 34, Color = new Color(1f, 0.75f, 0.4f) }).Stretch(6);
        // Only the line is hidden. The notice object stays active, so the behaviour on it can
        // still show the line.
        line.SetActive(false);
        notice.AddComponent(new NoEnergyNotice { line = line, counter = energy.GetComponent<Widget>() });
        return group;
    }

    /// <summary>A round icon with its glyph and a counter (the nearest-trap icon has none).</summary>
    static GameObject Icon(Runtime runtime, Transform parent, string name, string tag, Sprite disc, Sprite glyph, Color colour, out Label? count)
    {
        var icon = new GameObject(runtime, name, parent);
        if (tag.Length > 0) icon.Tag = tag;
        icon.AddComponent(new Image { Sprite = disc, Color = colour });
        var mark = new GameObject(runtime, "Glyph", icon.Transform);
        // Glyph and count plate are not raycast targets, which leaves presses to the disc Image,
        // where the handlers are hooked.
        mark.AddComponent(new Image { Sprite = glyph, Color = Color.White, RaycastTarget = false }).Stretch(32);
        count = null;
        if (name == "DestroyNearestTrapsIcon") return icon;
        var plate = new GameObject(runtime, "CountPlate", icon.Transform);
        // Centred 18 in from the top right corner with a half size of 36, so the plate overhangs
        // the icon by 18 on both sides.
        plate.AddComponent(new Image { Sprite = disc, Color = new Color(0.08f, 0.08f, 0.14f, 0.85f), RaycastTarget = false })
            .Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-18, -18), new Vector2(72, 72));
        var label = new GameObject(runtime, "Count", plate.Transform).AddComponent(new Label { Text = "0", FontSize = 48, Color = Color.White });
        label.Stretch();
        count = label;
        return icon;
    }

    /// <summary>The key (and button) of a control's action, on a small plate at its lower left corner.</summary>
    public static Label KeyHint(Runtime runtime, Transform control, string action)
    {
        var plate = new GameObject(runtime, "KeyHint", control);
        plate.AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.12f, 0.85f), Skin = WidgetSkin.Plate, RaycastTarget = false })
            .Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(-10, -10), new Vector2(160, 54));
        var label = new GameObject(runtime, "Text", plate.Transform)
            .AddComponent(new Label { FontSize = 38, Color = Color.White });
        label.Stretch(2);
        // The label is created without text; KeyHintText receives it together with the action
        // whose key it shows.
        plate.AddComponent(new KeyHintText { action = action, label = label });
        return label;
    }

    /// <summary>
    /// Needs an Image on the icon object itself, which Icon adds.
    /// </summary>
    static void Bind(GameObject icon, Action press, Action release)
    {
        var image = icon.GetComponent<Image>()!;
        image.OnPress.AddListener(press);
        image.OnRelease.AddListener(release);
    }
}
