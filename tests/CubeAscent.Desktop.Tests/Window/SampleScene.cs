/*
 * Fills a runtime with a camera, a set of world objects near z = 0 and a canvas of widgets over
 * them, all from fixed numbers. Build is the entry point, passed to a window rig as its setup
 * step; it sets the sky and camera and then calls BuildWorld and BuildCanvas. Those two share
 * nothing but the runtime, and make their objects through the small helpers Cube and Add. The
 * pixel tests count red and blue on each half of the picture, so moving or recolouring objects can
 * break them.
 */
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>
/// "Sample Scene": one of every mesh, line, particle set and widget kind, so a single screenshot shows
/// that the desktop draws them all (a test scene: the shipped catalog has no such scene). A red cube stands at +x and a blue one at -x: red must appear on
/// the right, blue on the left.
/// </summary>
static class SampleScene
{
    /// <summary>
    /// Must stay out of the shipped catalog: a test asks the game for this same text, written out
    /// there as a literal, and expects it to be refused.
    /// </summary>
    public const string Name = "Sample Scene";

    public static void Build(Runtime runtime)
    {
        var world = RenderWorld.Of(runtime);
        world.Skybox = SkyMaterial.Day();

        // The camera stands 10 units in front of the z = 0 plane and keeps its default rotation,
        // so +x lies on the right of the picture.
        var camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.AddComponent(new Camera { FieldOfView = 60 });

        BuildWorld(runtime);
        BuildCanvas(runtime);
    }

    /// <summary>
    /// Each object shows one drawing path: lit cubes, a see-through cube, the two special sphere
    /// materials, three particle sets, a quad and a line. A smaller z is nearer the camera.
    /// </summary>
    static void BuildWorld(Runtime runtime)
    {
        Cube(runtime, "Ground", new Vector3(0, -3.2f, 0), new Vector3(7, 0.5f, 2), Color.FromBytes(90, 96, 110));
        Cube(runtime, "Platform", new Vector3(-1.6f, 1.6f, 0), new Vector3(2.2f, 0.35f, 1), Color.FromBytes(120, 200, 140));
        // Red and blue mirror each other at x = 2 and x = -2, so each stays in its own half of the
        // picture, where the pixel test looks for it.
        Cube(runtime, "Red", new Vector3(2, -1.8f, 0), new Vector3(1.2f, 1.2f, 1.2f), Color.FromBytes(220, 40, 40));
        Cube(runtime, "Blue", new Vector3(-2, -1.8f, 0), new Vector3(1.2f, 1.2f, 1.2f), Color.FromBytes(40, 70, 220));
        var turned = Cube(runtime, "Turned", new Vector3(0, -1.9f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.FromBytes(250, 200, 60));
        turned.Transform.Rotation = Transform.Euler(new Vector3(25, 40, 15));
        // An alpha of 0.45 needs blending to look right, and z = -0.5 puts the cube's centre
        // nearer the camera than the opaque cubes' centres.
        var glass = Cube(runtime, "Glass", new Vector3(1.7f, 1.6f, -0.5f), new Vector3(1, 1, 1), new Color(0.6f, 0.9f, 1f, 0.45f));
        glass.Transform.Rotation = Transform.Euler(new Vector3(0, 30, 0));

        var hole = Primitives.CreateSphere(runtime, "BlackHole", new Vector3(0, 4.3f, 0));
        hole.Transform.LocalScale = new Vector3(1.3f);
        var holeRenderer = hole.GetComponent<MeshRenderer>()!;
        holeRenderer.Material = new Material(Color.FromBytes(20, 10, 40)) { Unlit = true, Kind = MaterialKind.BlackHole };
        // The particles start on a ring with no speed of their own, so Swirl and Pull alone move
        // them.
        var swirl = hole.AddComponent(new ParticleSet
        {
            Shape = EmitterShape.Ring,
            ShapeSize = new Vector3(1.6f, 0, 0),
            Rate = 60,
            Lifetime = 1.6f,
            StartSpeed = 0,
            Swirl = 0.5f,
            Pull = 0.9f,
            StartSize = 0.18f,
            EndSize = 0.05f,
            StartColor = new Color(0.75f, 0.45f, 1f, 0.9f),
            EndColor = new Color(0.3f, 0.1f, 0.6f, 0),
        });
        // Seeding comes before the burst so that the burst's particles already follow the fixed
        // seed. The burst is there because a screenshot is taken after a few frames, when a rate
        // of 60 a second has made only a handful.
        swirl.Seed(11);
        swirl.Burst(60);

        var energy = Primitives.CreateSphere(runtime, "Energy", new Vector3(-1.6f, 2.4f, 0));
        energy.Transform.LocalScale = new Vector3(0.45f);
        energy.GetComponent<MeshRenderer>()!.Material = new Material(Color.FromBytes(255, 230, 90)) { Unlit = true, Kind = MaterialKind.Energy };
        var sparks = energy.AddComponent(new ParticleSet
        {
            Rate = 25,
            Lifetime = 0.8f,
            StartSpeed = 1.2f,
            ShapeSize = new Vector3(0.2f),
            Gravity = -2,
            StartSize = 0.1f,
            EndSize = 0.02f,
            StartColor = new Color(1, 0.95f, 0.5f, 1),
            EndColor = new Color(1, 0.6f, 0.1f, 0),
        });
        sparks.Seed(5);

        // At 20 a second and a life of 6 seconds the box levels out at about 120 specks. The burst
        // of 90 below starts it near that, so an early screenshot is not almost empty.
        var dust = new GameObject(runtime, "Dust").AddComponent(new ParticleSet
        {
            Shape = EmitterShape.Box,
            ShapeSize = new Vector3(9, 14, 2),
            Rate = 20,
            Lifetime = 6,
            StartSpeed = 0.1f,
            StartSize = 0.07f,
            EndSize = 0.07f,
            StartColor = new Color(1, 1, 1, 0.7f),
            EndColor = new Color(1, 1, 1, 0),
        });
        dust.Seed(2);
        dust.Burst(90);

        // Built by hand from an object and a MeshRenderer, since the quad is a mesh kind of its
        // own, neither cube nor sphere.
        var quad = new GameObject(runtime, "Sign");
        quad.Transform.Position = new Vector3(-2.4f, 3.6f, 0.5f);
        quad.Transform.LocalScale = new Vector3(1.2f, 0.7f, 1);
        quad.AddComponent(new MeshRenderer { Mesh = MeshKind.Quad, Color = Color.FromBytes(255, 140, 60) });

        var trajectory = new GameObject(runtime, "Trajectory").AddComponent(new LineRenderer
        {
            Width = 0.08f,
            Color = new Color(1, 1, 1, 0.9f),
            EndColor = new Color(1, 1, 1, 0.1f),
        });
        var points = new Vector3[16];
        // A thrown body's path, sampled every 0.07 s under 1.6 times normal gravity. It starts at
        // (-0.1, -1.3), peaks near y = 1.28 at about t = 0.57, and ends at t = 1.05 near (3.58,
        // -0.50).
        for (var i = 0; i < points.Length; i++)
        {
            var t = i * 0.07f;
            points[i] = new Vector3(-0.1f + 3.5f * t, -1.3f + 9f * t - 0.5f * 9.81f * t * t * 1.6f, 0);
        }
        trajectory.SetPositions(points);
    }

    /// <summary>
    /// Returns the cube so that a caller can go on to change it, as the turned and glass cubes do
    /// with their rotation. The colour is set on the cube's MeshRenderer, which has to be there.
    /// </summary>
    static GameObject Cube(Runtime runtime, string name, Vector3 position, Vector3 scale, Color color)
    {
        var cube = Primitives.CreateCube(runtime, name, position);
        cube.Transform.LocalScale = scale;
        cube.GetComponent<MeshRenderer>()!.Color = color;
        return cube;
    }

    /// <summary>
    /// Parents are made before their children, because Add needs the parent's transform. Between
    /// them the widgets cover plain, horizontal and radial fills, disc sprites, text alignment, a
    /// button and a toggle.
    /// </summary>
    static void BuildCanvas(Runtime runtime)
    {
        var canvasObject = new GameObject(runtime, "Sample Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var top = Add<Panel>(runtime, "Top Panel", root);
        // Anchored to both top corners, so the size is relative across and absolute down: 60 units
        // narrower than the canvas, 220 high, and 30 below its top edge.
        top.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-60, 220));
        top.Color = new Color(0.1f, 0.12f, 0.2f, 0.75f);
        var title = Add<Label>(runtime, "Title", top.Transform);
        title.Place(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-40, 0));
        title.Text = "Cube Ascent";
        title.FontSize = 72;
        var height = Add<Label>(runtime, "Height", top.Transform);
        // The panel's lower half is split at x = 0.5: this label takes the left part and the
        // progress bar the right.
        height.Place(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(0, 0));
        // The middle dot and the infinity sign are outside ASCII, so the font in use needs glyphs
        // for them too.
        height.Text = "12 M  ·  ∞";
        height.FontSize = 48;
        height.Alignment = TextAnchor.MiddleLeft;
        height.Color = Color.FromBytes(255, 230, 120);

        var barBack = Add<Image>(runtime, "Progress Back", top.Transform);
        barBack.Place(new Vector2(0.5f, 0), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -40));
        barBack.Color = new Color(1, 1, 1, 0.25f);
        // Stretched over the whole back image; FillAmount, not the size, makes it cover 60 % of
        // the width.
        var bar = Add<Image>(runtime, "Progress", barBack.Transform);
        bar.Stretch();
        bar.Color = Color.FromBytes(90, 220, 130);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;

        var countdown = Add<Image>(runtime, "Revive Countdown", root);
        countdown.PlaceAt(new Vector2(1, 0.62f), new Vector2(-60, 0), new Vector2(180, 180));
        countdown.Sprite = Sprite.Disc("Disc", 128);
        countdown.Color = Color.FromBytes(255, 120, 80);
        countdown.FillMethod = FillMethod.Radial;
        countdown.FillAmount = 0.7f;

        var icon = Add<Image>(runtime, "Sound Icon", root);
        icon.PlaceAt(new Vector2(0, 0.62f), new Vector2(60, 0), new Vector2(140, 140));
        icon.Sprite = Sprite.Disc("Disc", 128);
        icon.Color = Color.FromBytes(120, 200, 255);

        var play = Add<Image>(runtime, "Play", root);
        play.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(520, 150));
        play.Color = Color.FromBytes(250, 170, 40);
        var button = play.GameObject.AddComponent<Button>();
        var playText = Add<Label>(runtime, "Text", play.Transform);
        playText.Stretch();
        playText.Text = "PLAY";
        playText.FontSize = 70;
        playText.Color = Color.FromBytes(40, 30, 20);
        // The listener keeps hold of playText, so a click shows at once as a changed caption.
        button.OnClick.AddListener(() => playText.Text = "PLAYING");

        var toggleBack = Add<Image>(runtime, "Music Toggle", root);
        toggleBack.PlaceAt(new Vector2(0.5f, 0), new Vector2(-160, 80), new Vector2(90, 90));
        toggleBack.Color = new Color(1, 1, 1, 0.9f);
        var toggle = toggleBack.GameObject.AddComponent<Toggle>();
        var check = Add<Image>(runtime, "Checkmark", toggleBack.Transform);
        check.Stretch(16);
        check.Color = Color.FromBytes(60, 170, 90);
        // The checkmark is handed over before the state is set, so the toggle already knows its
        // image when it is switched on. The state is set without notifying listeners, as this is
        // setup and not a click.
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(true);
        var toggleText = Add<Label>(runtime, "Music Label", root);
        toggleText.PlaceAt(new Vector2(0.5f, 0), new Vector2(60, 80), new Vector2(300, 90));
        toggleText.Text = "Music";
        toggleText.FontSize = 56;
        toggleText.Alignment = TextAnchor.MiddleLeft;
        toggleText.Color = Color.FromBytes(30, 40, 60);
        toggleText.Pivot = new Vector2(0.5f, 0);
    }

    static T Add<T>(Runtime runtime, string name, Transform parent) where T : Widget, new() =>
        new GameObject(runtime, name, parent).AddComponent<T>();
}
