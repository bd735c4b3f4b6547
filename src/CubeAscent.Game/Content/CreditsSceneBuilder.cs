using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game.Screen;

namespace CubeAscent.Game.Content;

/// <summary>"Credits Scene": the names roll up the screen once; a button leads back to the menu.</summary>
public static class CreditsSceneBuilder
{
    public static readonly string[] Lines =
    [
        "CUBE ASCENT",
        "Version " + GameVersion.Text,
        "",
        "Thanks for playing all 72 levels!",
        "",
        "Game design and code",
        "The Cube Ascent team",
        "",
        "Physics",
        "Jitter2",
        "",
        "Window, drawing and sound",
        "Raylib and Raylib-cs",
        "",
        "Font",
        "DejaVu Sans",
        "",
        "See you at the top.",
    ];

    /// <summary>The height of one line of the roll, in canvas units.</summary>
    public const float LineHeight = 78f;

    public static void Build(Runtime runtime)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0, 1, -10);
        // a flat view fitted to the screen's shape, with cubes held at its corners
        camera.AddComponent(new Camera { Orthographic = true });
        camera.AddComponent<CameraViewportHandler>();
        RenderWorld.Of(runtime).Background = new Color(0.04f, 0.05f, 0.1f, 1f);
        Corner(runtime, "CornerCube 1", AnchorType.BottomLeft, new Vector3(0.6f, 0.6f, 0), new Color(0.95f, 0.45f, 0.3f));
        Corner(runtime, "CornerCube 2", AnchorType.BottomRight, new Vector3(-0.6f, 0.6f, 0), new Color(0.3f, 0.75f, 0.95f));
        Corner(runtime, "CornerCube 3", AnchorType.TopLeft, new Vector3(0.6f, -0.6f, 0), new Color(0.5f, 0.9f, 0.45f));
        Corner(runtime, "CornerCube 4", AnchorType.TopRight, new Vector3(-0.6f, -0.6f, 0), new Color(0.95f, 0.8f, 0.3f));

        var canvas = new GameObject(runtime, "CreditsCanvas");
        canvas.AddComponent<Canvas>();
        // one label a line, so each line can come into sight above the menu button rather than pass behind it
        var roll = new GameObject(runtime, "Roll", canvas.Transform);
        roll.AddComponent(new Widget()).PlaceAt(new Vector2(0.5f, 0), new Vector2(0, -700), new Vector2(1000, Lines.Length * LineHeight));
        for (var i = 0; i < Lines.Length; i++)
            new GameObject(runtime, $"Line {i + 1}", roll.Transform)
                .AddComponent(new Label { Text = Lines[i], FontSize = 58, Color = Color.White, ShrinkToFit = false })
                .PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -(i + 0.5f) * LineHeight), new Vector2(1000, LineHeight));
        var functions = canvas.AddComponent<NeededFunctions>();
        // fully opaque, should anything ever pass behind it
        var button = Ui.Button(runtime, "MenuButton", canvas.Transform, "Back to menu", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(560, 150),
            functions.BackToMainScene, colour: Ui.Paper.WithAlpha(1));
        roll.AddComponent(new CreditsRoll { floor = button.GetComponent<Widget>() });
    }

    static void Corner(Runtime runtime, string name, AnchorType anchor, Vector3 offset, Color colour)
    {
        var cube = new GameObject(runtime, name);
        cube.Transform.LocalScale = new Vector3(0.5f);
        cube.Transform.Rotation = Transform.Euler(new Vector3(0, 0, 15));
        cube.AddComponent(new MeshRenderer { Color = colour });
        cube.AddComponent(new AnchorGameObject { m_AnchorType = anchor, m_AnchorOffset = offset });
    }
}
