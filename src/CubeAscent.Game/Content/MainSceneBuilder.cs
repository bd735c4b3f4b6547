using System.Numerics;
using CubeAscent.Engine;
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

    public static void Build(Runtime runtime)
    {
        BuildGameManager(runtime);
        BuildCamera(runtime);
        BuildDragControl(runtime);
        BuildCanvas(runtime);
    }

    static void BuildGameManager(Runtime runtime)
    {
        var obj = new GameObject(runtime, GameManager.ObjectName);
        var particles = new GameObject(runtime, "MainParticles", obj.Transform);
        Color[] dust =
        [
            new(1.0f, 1.0f, 0.9f, 0.6f),
            new(1.0f, 0.85f, 0.6f, 0.6f),
            new(0.8f, 0.95f, 1.0f, 0.6f),
            new(0.85f, 0.6f, 1.0f, 0.6f),
        ];
        for (var i = 0; i < dust.Length; i++)
            new GameObject(runtime, $"Particles {i + 1}", particles.Transform).AddComponent(new ParticleSet { StartColor = dust[i] });
        var sound = obj.AddComponent(new SoundSource());
        obj.AddComponent(new GameManager { mainParticles = particles, glassBreakSound = sound });
    }

    static void BuildCamera(Runtime runtime)
    {
        var obj = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        obj.Transform.Position = new Vector3(0, CameraStartY, -10);
        obj.AddComponent(new Camera { FieldOfView = 60f });
        obj.AddComponent<CameraController>();
    }

    static void BuildDragControl(Runtime runtime)
    {
        var parent = new GameObject(runtime, "DrugComponentParent");
        var obj = new GameObject(runtime, "DrugComponent", parent.Transform);
        var line = obj.AddComponent(new LineRenderer { Width = 0.05f, Color = new Color(1f, 1f, 1f, 0.9f), Enabled = false });
        obj.AddComponent(new DragController { lineRenderer = line });
    }

    static void BuildCanvas(Runtime runtime)
    {
        var canvas = new GameObject(runtime, "GameIn");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject(runtime, "InGamePanel", canvas.Transform);

        var height = new GameObject(runtime, "HeightLabel", panel.Transform);
        var label = height.AddComponent(new Label { Text = "0 M" });
        height.AddComponent(new YAxisTracker { meters = label });

        var bar = new GameObject(runtime, "ProgressBar", panel.Transform);
        bar.AddComponent(new Image { FillAmount = 0f, Color = new Color(0.3f, 0.9f, 0.5f) });
        bar.AddComponent<ProgressBar>();

        var pause = new GameObject(runtime, "PauseButton", panel.Transform) { Tag = Tags.PauseButton };
        pause.AddComponent(new Widget()).PlaceAt(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(150, 150));
    }
}
