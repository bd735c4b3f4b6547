using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Feel;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Content;

/// <summary>The player cube templates "Characters/Player 1" to "Characters/Player 16": complete cubes, one look per skin.</summary>
public static class PlayerTemplates
{
    public const string Folder = "Characters/";
    /// <summary>Edge 0.5 and mass 2.75 make the preview's launch speed (3.4 x pull) the real one: 28 / 2.75 = 10.2 = 3.4 x 3.</summary>
    public const float Edge = 0.5f;
    public const float Mass = 2.75f;
    public const int PreviewPoints = 15;
    /// <summary>The cube's grip on every surface (the larger of the two frictions acts; ledges have 0.2): a landing stops in a short slide.</summary>
    public const float Friction = 0.8f;
    /// <summary>No bounce: a landing's speed into the ledge is lost.</summary>
    public const float Restitution = 0f;

    public static string PathOf(int skin) => Folder + "Player " + skin.ToString(CultureInfo.InvariantCulture);

    public static void Register(Runtime runtime)
    {
        foreach (var skin in PlayerSkin.All)
            runtime.Templates.Add(PathOf(skin.Number), root => Build(root, skin));
    }

    static void Build(GameObject root, PlayerSkin skin)
    {
        var runtime = root.Runtime;
        root.Tag = Tags.Player;
        root.Transform.LocalScale = new Vector3(Edge);
        root.AddComponent(new RigidBody { Mass = Mass, Friction = Friction, Restitution = Restitution });
        root.AddComponent(new BoxCollider());
        root.AddComponent(new MeshRenderer { Color = skin.Body });
        AddPattern(runtime, root.Transform, skin);

        var trajectory = new GameObject(runtime, "Trajectory", root.Transform);
        var line = trajectory.AddComponent(new LineRenderer { Width = 0.06f, Color = AimInk(skin) with { A = 0.95f }, EndColor = AimInk(skin) with { A = 0.15f }, Dots = true, DotSpacing = 0.32f, Enabled = false });
        root.AddComponent(new PlayerMovement { trajectoryRenderer = line, segmentCount = PreviewPoints });
        trajectory.AddComponent(new AimPreview { preview = line, cube = root });

        var trail = new GameObject(runtime, "Trail", root.Transform);
        var ribbon = trail.AddComponent(new LineRenderer { Width = 0.3f, Color = skin.Body with { A = 0f }, EndColor = skin.Body with { A = 0.35f }, Enabled = false });
        root.AddComponent(new SpeedTrail { trail = ribbon });
        // held to the play plane as the bot is: a tumble never carries it off the blocks' depth
        root.AddComponent<KeepOnPlayPlane>();
        root.AddComponent<LandingGrip>();
        root.AddComponent<LandingSquash>();
        root.AddComponent<ContactShadow>();

        var collect = new GameObject(runtime, CollectEnergy.ParticlesChild, root.Transform);
        collect.AddComponent(Sparks(Color.Lerp(skin.Accent, Color.White, 0.4f)));
        collect.AddComponent<SparkBurst>();
        var sound = GameSounds.Effect(root, GameSounds.Charge());
        root.AddComponent(new CollectEnergy { chargeSound = sound });
        root.AddComponent<PlayerDeath>();
        root.AddComponent<Explode>();
        root.AddComponent<TimeRewind>();
        // the charged switch's sparks crackle around the cube
        new GameObject(runtime, PositionSwitcher.ParticlesChild, root.Transform).AddComponent(Electric());
        root.AddComponent(new PositionSwitcher
        {
            TeleportSound = GameSounds.Effect(root, GameSounds.Teleport()),
            DefSoundSparks = GameSounds.Effect(root, GameSounds.Sparks()),
        });
    }

    /// <summary>The charged switch: quick bright-blue sparks close around the cube.</summary>
    static ParticleSet Electric() => new()
    {
        Rate = 160f,
        Lifetime = 0.3f,
        StartSpeed = 1.8f,
        StartSize = 0.13f,
        EndSize = 0.03f,
        StartColor = new Color(1f, 1f, 0.55f, 1f),
        EndColor = new Color(0.1f, 0.45f, 1f, 0.2f),
        ShapeSize = new Vector3(0.7f),
    };

    /// <summary>A dark skin's aim dots in its accent colour, every other one's in white, so the dots read on every sky.</summary>
    static Color AimInk(PlayerSkin skin) => skin.Body.R + skin.Body.G + skin.Body.B < 0.9f ? skin.Accent : Color.White;

    /// <summary>The pickup flash: a burst of sparks around the cube, a little lighter than the skin's accent colour.</summary>
    static ParticleSet Sparks(Color color) => new()
    {
        Rate = 8f,
        Lifetime = 0.55f,
        StartSpeed = 3.2f,
        StartSize = 0.09f,
        EndSize = 0.01f,
        StartColor = color,
        EndColor = color.WithAlpha(0),
        ShapeSize = new Vector3(0.6f),
    };

    /// <summary>The skin's pattern as thin tiles just outside the front face, and its glow as a faint larger shell.</summary>
    static void AddPattern(Runtime runtime, Transform cube, PlayerSkin skin)
    {
        const float face = -0.51f;
        void Tile(string name, float x, float y, float w, float h)
        {
            var tile = new GameObject(runtime, name, cube);
            tile.Transform.LocalPosition = new Vector3(x, y, face);
            tile.Transform.LocalScale = new Vector3(w, h, 0.02f);
            tile.AddComponent(new MeshRenderer { Color = skin.Accent });
        }
        switch (skin.Pattern)
        {
            case SkinPattern.Stripes:
                for (var i = 0; i < 3; i++) Tile($"Stripe {i + 1}", -0.3f + 0.3f * i, 0, 0.12f, 1f);
                break;
            case SkinPattern.Checker:
                for (var i = 0; i < 2; i++)
                    for (var j = 0; j < 2; j++)
                        if ((i + j) % 2 == 0) Tile($"Check {i * 2 + j + 1}", -0.25f + 0.5f * i, -0.25f + 0.5f * j, 0.5f, 0.5f);
                break;
            case SkinPattern.Cross:
                Tile("Cross 1", 0, 0, 1f, 0.16f);
                Tile("Cross 2", 0, 0, 0.16f, 1f);
                break;
            case SkinPattern.Dots:
                Tile("Dot 1", -0.25f, 0.25f, 0.18f, 0.18f);
                Tile("Dot 2", 0.25f, -0.25f, 0.18f, 0.18f);
                Tile("Dot 3", 0, 0, 0.18f, 0.18f);
                break;
        }
        if (skin.EdgeGlow)
        {
            var glow = new GameObject(runtime, "Glow", cube);
            glow.Transform.LocalScale = new Vector3(1.18f);
            glow.AddComponent(new MeshRenderer { Material = new Material(skin.Accent with { A = 0.3f }, "Glow") { Kind = MaterialKind.Glass } });
        }
    }
}
