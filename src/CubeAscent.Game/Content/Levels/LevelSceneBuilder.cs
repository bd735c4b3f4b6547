using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Feel;
using CubeAscent.Game.Flow.Tutorials;
using CubeAscent.Game.Game;
using CubeAscent.Game.Ghosts;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Content.Levels;

/// <summary>Builds a level scene from its checked file: surfaces with their tags, traps, energy, marks, spawn point and black hole.</summary>
public static class LevelSceneBuilder
{
    /// <summary>How deep every block is along z; the cube moves on z = 0.</summary>
    public const float Depth = 1f;
    const float EnergySize = 0.4f;
    /// <summary>The bot's body colour: a dark steel no player skin uses.</summary>
    static readonly Color BotColor = new(0.3f, 0.32f, 0.38f);

    public static void Build(Runtime runtime, LevelData level)
    {
        var theme = LevelTheme.Of(level.Theme);
        // the group's backdrop; the next level loaded sets its own
        RenderWorld.Of(runtime).Background = theme.Background;
        RenderWorld.Of(runtime).Palette = theme.Sky;
        var root = new GameObject(runtime, "Level");
        // a cube lost out of the level dies, so a revive can bring it back
        root.AddComponent(new LeaveLevelGuard { bounds = LevelBounds.Of(level), lastRest = new Vector3(level.Spawn.X, level.Spawn.Y, 0) });

        Boxes(runtime, root.Transform, "Platforms", "Platform", Tags.Grounded, level.Platforms, theme.Platform, trigger: false);
        Boxes(runtime, root.Transform, "JumpPads", "JumpPad", Tags.Jumper, level.JumpPads, theme.JumpPad, trigger: false);
        Boxes(runtime, root.Transform, "Walls", "Wall", Tags.Wall, level.Walls, theme.Wall, trigger: false);
        Boxes(runtime, root.Transform, "Blocks", "Block", "Untagged", level.Blocks, theme.Block, trigger: false);
        Boxes(runtime, root.Transform, "Traps", "Trap", Tags.Trap, level.Traps, theme.Trap, trigger: true);

        var energy = new GameObject(runtime, "EnergyItems", root.Transform);
        for (var i = 0; i < level.Energy.Count; i++)
        {
            var p = level.Energy[i];
            var item = new GameObject(runtime, $"Energy {i + 1}", energy.Transform) { Tag = Tags.Energy };
            item.Transform.Position = new Vector3(p.X, p.Y, 0);
            item.Transform.LocalScale = new Vector3(EnergySize);
            item.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
            item.AddComponent(new MeshRenderer { Mesh = MeshKind.Sphere, Material = new Material(theme.Energy, "Energy") { Kind = MaterialKind.Energy } });
        }

        if (level.HeightMark is { } mark)
        {
            var trigger = new GameObject(runtime, "GravityHeightTrigger", root.Transform) { Tag = Tags.GravityHeightTrigger };
            trigger.Transform.Position = new Vector3(0, mark, 0);
            // a faint band across the level shows where the float begins; it has no collider
            var band = new GameObject(runtime, "Band", trigger.Transform);
            band.Transform.LocalScale = new Vector3(7f, 0.04f, 0.04f);
            band.AddComponent(new MeshRenderer { Color = theme.Mark });
        }

        var finish = new GameObject(runtime, "FinishLine", root.Transform);
        finish.Transform.Position = new Vector3(0, level.FinishLine, 0);
        finish.AddComponent<ProgressBarLink>();

        var hole = new GameObject(runtime, "BlackHole", root.Transform);
        hole.Transform.Position = new Vector3(level.BlackHole.X, level.BlackHole.Y, 0);
        hole.Transform.LocalScale = new Vector3(0.9f);
        hole.AddComponent(new MeshRenderer { Mesh = MeshKind.Sphere, Material = new Material(new Color(0.55f, 0.3f, 0.95f), "BlackHole") { Kind = MaterialKind.BlackHole } });
        hole.AddComponent(new ParticleSet
        {
            Rate = 40f,
            Lifetime = 1.6f,
            StartSpeed = 0.2f,
            StartSize = 0.09f,
            EndSize = 0.02f,
            StartColor = new Color(0.75f, 0.45f, 1f, 0.9f),
            EndColor = new Color(0.2f, 0.05f, 0.4f, 0f),
            Shape = EmitterShape.Sphere,
            ShapeSize = new Vector3(3f),
            Swirl = 2.5f,
            Pull = 1.5f,
            Target = hole.Transform,
        });
        hole.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        hole.AddComponent(new BlackHole { levelCompleteSound = GameSounds.Effect(hole, GameSounds.LevelComplete()) });

        // a revived cube is made here, so it goes with its level when the level is left
        new GameObject(runtime, RevivePlayer.ParentName, root.Transform);

        if (level.Bot is { } bot) BuildBot(runtime, root.Transform, bot);
        else
        {
            BuildTutorials(runtime, root.Transform);
            // the ghost of the best run, and this run kept if it beats it
            root.AddComponent<GhostKeeper>();
        }

        var spawn = new GameObject(runtime, "SpawnPoint", root.Transform);
        spawn.Transform.Position = new Vector3(level.Spawn.X, level.Spawn.Y, 0);
        spawn.AddComponent<ChoosePlayerPref>();
    }

    /// <summary>
    /// Every level carries the seven tutorial behaviours; each acts only in the level it teaches and is
    /// made afresh with every run of a level, so its prompt can show again in the next run.
    /// </summary>
    static void BuildTutorials(Runtime runtime, Transform parent)
    {
        var tutorials = new GameObject(runtime, "Tutorials", parent);
        tutorials.AddComponent<TutorialDrag>();
        tutorials.AddComponent<TutorialDestroyClick>();
        tutorials.AddComponent<TutorialTrinity>();
        tutorials.AddComponent<TutorialRevive>();
        tutorials.AddComponent<TutorialShake>();
        tutorials.AddComponent<TutorialTouch>();
        tutorials.AddComponent<TutorialTeleport>();
    }

    /// <summary>The bot cube: the player's size and weight, so the two race on equal terms.</summary>
    public static GameObject BuildBot(Runtime runtime, Transform parent, LevelPoint at)
    {
        var bot = new GameObject(runtime, "BotPlayer", parent) { Tag = Tags.Bot };
        bot.Transform.Position = new Vector3(at.X, at.Y, 0);
        bot.Transform.LocalScale = new Vector3(PlayerTemplates.Edge);
        bot.AddComponent(new RigidBody { Mass = PlayerTemplates.Mass });
        bot.AddComponent(new BoxCollider());
        bot.AddComponent(new MeshRenderer { Color = BotColor });
        var face = new GameObject(runtime, "Visor", bot.Transform);
        face.Transform.LocalPosition = new Vector3(0, 0.15f, -0.51f);
        face.Transform.LocalScale = new Vector3(0.7f, 0.2f, 0.02f);
        face.AddComponent(new MeshRenderer { Color = new Color(0.1f, 0.95f, 1f) });
        bot.AddComponent<KeepOnPlayPlane>();
        bot.AddComponent<BotController>();
        bot.AddComponent<RaceGhost>();
        return bot;
    }

    static void Boxes(Runtime runtime, Transform parent, string groupName, string name, string tag, IReadOnlyList<LevelBox> boxes, Color color, bool trigger)
    {
        if (boxes.Count == 0) return;
        var group = new GameObject(runtime, groupName, parent);
        for (var i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            var obj = new GameObject(runtime, $"{name} {i + 1}", group.Transform) { Tag = tag };
            obj.Transform.Position = new Vector3(b.X, b.Y, 0);
            obj.Transform.Rotation = Transform.Euler(new Vector3(0, 0, b.Angle));
            obj.Transform.LocalScale = new Vector3(b.Width, b.Height, Depth);
            obj.AddComponent(new BoxCollider { IsTrigger = trigger });
            // traps read as danger and jump pads show which way they throw
            var kind = trigger ? MaterialKind.Danger : tag == Tags.Jumper ? MaterialKind.Pad : MaterialKind.Standard;
            obj.AddComponent(new MeshRenderer { Material = new Material(color, name) { Kind = kind } });
            if (trigger) obj.AddComponent<DestroyTrap>();
            if (b.Motion.Moves)
            {
                obj.AddComponent(new TrapMotion
                {
                    origin = obj.Transform.Position,
                    baseAngle = b.Angle,
                    move = new Vector2(b.Motion.MoveX, b.Motion.MoveY),
                    period = b.Motion.Period,
                    spin = b.Motion.Spin,
                });
            }
            if (tag == Tags.Jumper)
            {
                obj.AddComponent(new JumpPadSound { padSound = GameSounds.Effect(obj, GameSounds.JumpPad()) });
                obj.AddComponent<PadFlash>();
            }
        }
    }
}
