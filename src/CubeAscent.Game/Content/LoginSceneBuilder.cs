/*
 * Builds the login screen in code, from the camera up to the manager that the caller gets back.
 * Button presses go to one NeededFunctions component on the main canvas, while the status line and
 * loading panel are handed to the LoginManager. Both sides must therefore exist before whatever
 * refers to them, which fixes the order of the steps in Build.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Flow;

namespace CubeAscent.Game.Content;

/// <summary>
/// "Login Scene", the game's first scene: play as a guest (anonymous) or with an account through the
/// browser, the status line under the buttons, the loading indicator, and the login manager.
/// </summary>
public static class LoginSceneBuilder
{
    public const string CanvasName = "LoginCanvas";
    public const string StatusName = "StatusText";
    public const string LoadingName = "LoginLoadingPanel";

    static readonly Vector2 Middle = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);

    public static LoginManager Build(Runtime runtime)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.AddComponent<Camera>();

        var canvas = new GameObject(runtime, CanvasName);
        canvas.AddComponent<Canvas>();
        Ui.Panel(runtime, "Backdrop", canvas.Transform, new Color(0.06f, 0.08f, 0.16f, 1f));
        // Made before the buttons because their click handlers are methods bound to this very
        // instance.
        var functions = canvas.AddComponent<NeededFunctions>();
        Ui.Text(runtime, "Title", canvas.Transform, "CUBE ASCENT", Top, new Vector2(0, -380), new Vector2(1000, 180), fontSize: 120);
        Ui.Text(runtime, "Subtitle", canvas.Transform, "Fling the cube to the black hole", Top, new Vector2(0, -560), new Vector2(1000, 90), fontSize: 54,
            colour: new Color(0.75f, 0.8f, 0.95f, 1f));
        Ui.Button(runtime, "AccountButton", canvas.Transform, "Sign in with an account", Middle, new Vector2(0, 60), new Vector2(760, 170),
            functions.CheckAccountSignIn, fontSize: 64);
        // Same size as the button above and 220 lower (60 to -160), so with a height of 170 a gap
        // of 50 stays between them.
        Ui.Button(runtime, "AnonymousButton", canvas.Transform, "Play as a guest", Middle, new Vector2(0, -160), new Vector2(760, 170),
            functions.SignInAnonymous, fontSize: 64);
        var status = Ui.Text(runtime, StatusName, canvas.Transform, "", Middle, new Vector2(0, -380), new Vector2(980, 160), fontSize: 48,
            colour: new Color(1f, 0.8f, 0.55f, 1f));

        // A canvas of its own lets the loading panel take a different sort order from the buttons.
        var loadingCanvas = new GameObject(runtime, "LoginLoadingCanvas");
        loadingCanvas.AddComponent(new Canvas { SortOrder = LoadingPanelBuilder.SortOrder });
        var loading = Ui.Panel(runtime, LoadingName, loadingCanvas.Transform, new Color(0, 0, 0, 0.55f));
        Ui.Text(runtime, "Text", loading.Transform, "Signing in...", Middle, Vector2.Zero, new Vector2(900, 140));

        // The initializer sets both references before AddComponent attaches the manager, so none
        // of its callbacks can run without them.
        return new GameObject(runtime, "LoginManager").AddComponent(new LoginManager { text = status, LoadingPanel = loading });
    }
}
