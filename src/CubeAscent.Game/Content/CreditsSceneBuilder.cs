using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;

namespace CubeAscent.Game.Content;

/// <summary>"Credits Scene": the names roll up the screen once; a button leads back to the menu.</summary>
public static class CreditsSceneBuilder
{
    public static readonly string[] Lines =
    [
        "CUBE ASCENT",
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

    public static void Build(Runtime runtime)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.AddComponent<Camera>();

        var canvas = new GameObject(runtime, "CreditsCanvas");
        canvas.AddComponent<Canvas>();
        Ui.Panel(runtime, "Backdrop", canvas.Transform, new Color(0.04f, 0.05f, 0.1f, 1f));
        var roll = new GameObject(runtime, "Roll", canvas.Transform);
        var text = roll.AddComponent(new Label { Text = string.Join("\n", Lines), FontSize = 58, Color = Color.White, ShrinkToFit = false });
        text.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, -700), new Vector2(1000, 1400));
        roll.AddComponent<CreditsRoll>();
        var functions = canvas.AddComponent<NeededFunctions>();
        Ui.Button(runtime, "MenuButton", canvas.Transform, "Back to menu", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(560, 150),
            functions.BackToMainScene);
    }
}
