using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Services;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Content;

/// <summary>
/// "Main Scene": the level manager with its background particle sets, the main camera, the launch
/// control and the in-game panel (height label, progress bar, pause button). Levels load beside it.
/// </summary>
public static class MainSceneBuilder
{
    /// <summary>The camera starts where it settles over a cube at the usual spawn height (-4 + 2.8).</summary>
    public const float CameraStartY = -1.2f;

    /// <summary>Width over height of the world view the levels are laid out for (the reference portrait screen).</summary>
    public const float LevelViewAspect = 1080f / 1920f;

    public static void Build(Runtime runtime)
    {
        BuildGameManager(runtime);
        BuildCamera(runtime);
        BuildDragControl(runtime);
        new GameObject(runtime, "TimeOfDay").AddComponent(new TimeOfDayManager { sunriseSkybox = SkyMaterial.Day(), sunsetSkybox = SkyMaterial.Evening() });
        BuildCanvas(runtime);
        // the cloud save and the ads come with the outside services; a bare runtime (a test) has neither
        if (runtime.Services.TryGet<ICloudSave>() is not null) LoadingPanelBuilder.Build(runtime);
        if (runtime.Services.TryGet<IAdvertising>() is not null) AdObjects.Build(runtime);
        new GameObject(runtime, "NotificationManager").AddComponent<NotificationManager>();
    }

    static void BuildGameManager(Runtime runtime)
    {
        var obj = new GameObject(runtime, GameManager.ObjectName);
        var particles = new GameObject(runtime, "MainParticles", obj.Transform);
        particles.Transform.LocalPosition = new Vector3(0, 12f, 1.5f);
        Color[] dust =
        [
            new(1.0f, 1.0f, 0.9f, 0.6f),
            new(1.0f, 0.85f, 0.6f, 0.6f),
            new(0.8f, 0.95f, 1.0f, 0.6f),
            new(0.85f, 0.6f, 1.0f, 0.6f),
        ];
        for (var i = 0; i < dust.Length; i++)
            new GameObject(runtime, $"Particles {i + 1}", particles.Transform).AddComponent(new ParticleSet
            {
                Rate = 20f,
                Lifetime = 6f,
                StartSpeed = 0.15f,
                StartSize = 0.06f,
                EndSize = 0.02f,
                StartColor = dust[i],
                EndColor = dust[i].WithAlpha(0),
                Shape = EmitterShape.Box,
                // tall enough to fill the view all the way up a level
                ShapeSize = new Vector3(8f, 40f, 2f),
            });
        // the music plays from the start for as long as the main scene is loaded
        GameMusic.Source(new GameObject(runtime, "Music", obj.Transform));
        var sound = GameSounds.Effect(obj, GameSounds.GlassBreak());
        obj.AddComponent(new GameManager { mainParticles = particles, glassBreakSound = sound });
        obj.AddComponent<LevelUnloadCleanup>();
    }

    static void BuildCamera(Runtime runtime)
    {
        var obj = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        obj.Transform.Position = new Vector3(0, CameraStartY, -10);
        // the levels are built for a portrait view: wider windows get side bands, narrower ones see more height
        obj.AddComponent(new Camera { FieldOfView = 60f, FixedAspect = LevelViewAspect });
        obj.AddComponent<CameraController>();
    }

    static void BuildDragControl(Runtime runtime)
    {
        var parent = new GameObject(runtime, "DrugComponentParent");
        var obj = new GameObject(runtime, "DrugComponent", parent.Transform);
        var line = obj.AddComponent(new LineRenderer { Width = 0.08f, Color = new Color(1f, 0.45f, 0.1f), EndColor = new Color(1f, 0.85f, 0.2f), Enabled = false });
        obj.AddComponent(new DragController { lineRenderer = line });
    }

    static void BuildCanvas(Runtime runtime)
    {
        var canvas = new GameObject(runtime, ObjectNames.GameIn);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject(runtime, ObjectNames.InGamePanel, canvas.Transform);
        panel.AddComponent(new Widget()).Stretch();

        // the widgets of the HUD column are placed by HudLayout, for the side the controls are on
        // a dark backing keeps the white height label readable on every group's backdrop
        var plate = new GameObject(runtime, "HeightPlate", panel.Transform);
        plate.AddComponent(new Image { Color = new Color(0.02f, 0.04f, 0.12f, 0.32f), Skin = WidgetSkin.Plate });
        var height = new GameObject(runtime, "HeightLabel", panel.Transform);
        var label = height.AddComponent(new Label { Text = "0 M", FontSize = 60, Color = Color.White });
        height.AddComponent(new YAxisTracker { meters = label });

        var back = new GameObject(runtime, "ProgressBarBack", panel.Transform);
        back.AddComponent(new Image { Color = new Color(0.02f, 0.04f, 0.12f, 0.35f), Skin = WidgetSkin.Plate });
        var bar = new GameObject(runtime, "ProgressBar", back.Transform);
        bar.AddComponent(new Image { FillAmount = 0f, FillMethod = FillMethod.Horizontal, Color = new Color(0.35f, 0.92f, 0.55f) }).Stretch(6);
        bar.AddComponent<ProgressBar>();

        var pause = new GameObject(runtime, "PauseButton", panel.Transform) { Tag = Tags.PauseButton };
        pause.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.85f) });
        // Escape and the gamepad's back buttons pause: the focus never wanders onto it while aiming
        pause.AddComponent<Button>().Focusable = false;
        var glyph = new GameObject(runtime, "Icon", pause.Transform);
        glyph.AddComponent(new Icon { Glyph = IconNames.Pause, Color = new Color(0.15f, 0.15f, 0.2f) }).Stretch(34);
        PowerIconsBuilder.KeyHint(runtime, pause.Transform, Controls.Back);

        PowerIconsBuilder.Build(runtime, panel.Transform);
        InGamePromptsBuilder.Build(runtime, panel.Transform);
        MenuCanvasBuilder.Build(runtime, canvas, panel);
        HudLayout.Lay(panel.Transform, runtime.Prefs.GetInt(Keys.IsInverted, 0) == 1, Camera.Main(runtime));
    }
}
