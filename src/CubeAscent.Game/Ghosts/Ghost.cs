using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;

namespace CubeAscent.Game.Ghosts;

/// <summary>
/// A translucent cube going along a recorded path: a ghost of another run of the level. It keeps to the
/// attempt's clock, which starts with the level and runs on game time (a pause stops it, slow time slows
/// it, as it did the run it shows). It has no collider and draws from no random source: the level plays
/// the same with or without it. Shown only while the player has a cube in the level, the "Ghost of best
/// run" setting is on and its run has not ended a moment ago.
/// </summary>
public sealed class Ghost : Behaviour
{
    public const string ObjectName = "Ghost";
    /// <summary>A pale, see-through blue-white: no skin of the shop is glass all through.</summary>
    public static readonly Color Look = new(0.7f, 0.88f, 1f, 0.45f);
    /// <summary>Seconds the ghost stays at its run's end before it goes.</summary>
    public const float EndLinger = 1f;

    const string RaceKey = "Ghost.RaceNext";

    public GhostPath? path;
    /// <summary>The attempt's clock (game seconds since its cube's first frame; null before), when the ghost keeps to one; else the ghost keeps its own.</summary>
    public Func<float?>? clock;
    public MeshRenderer? body;
    public MeshRenderer? core;
    float _clock;
    bool _running;

    /// <summary>Game seconds since the ghost's clock started.</summary>
    public float Clock => _clock;

    /// <summary>
    /// Puts a ghost of <paramref name="path"/> into the running level, keeping to <paramref name="clock"/>
    /// (game seconds since the level's first frame), or to its own clock from its first frame when none is given.
    /// </summary>
    public static Ghost Show(Runtime runtime, GhostPath path, Transform? parent = null, Func<float?>? clock = null)
    {
        var obj = new GameObject(runtime, ObjectName, parent);
        obj.Transform.LocalScale = new Vector3(PlayerTemplates.Edge);
        var (p, q) = path.At(0);
        obj.Transform.SetPositionAndRotation(p, q);
        var body = obj.AddComponent(new MeshRenderer { Material = new Material(Look, "Ghost") { Kind = MaterialKind.Glass } });
        // a faint smaller cube inside: the glass reads as a body, not as a hole in the picture
        var inner = new GameObject(runtime, "Core", obj.Transform);
        inner.Transform.LocalScale = new Vector3(0.55f);
        var core = inner.AddComponent(new MeshRenderer { Material = new Material(Look with { A = 0.3f }, "GhostCore") { Unlit = true } });
        var ghost = obj.AddComponent(new Ghost { path = path, clock = clock, body = body, core = core });
        ghost.Place();
        return ghost;
    }

    /// <summary>
    /// The next level opened shows this path as its ghost instead of the player's own best (a leader's
    /// run, say); taken by that level, so the one after shows the player's best again.
    /// </summary>
    public static void RaceNext(Runtime runtime, GhostPath? path) => runtime.SetShared(RaceKey, path);

    /// <summary>The path handed to <see cref="RaceNext"/>, taken (null when none).</summary>
    internal static GhostPath? TakeRace(Runtime runtime)
    {
        var path = runtime.GetShared<GhostPath>(RaceKey);
        runtime.SetShared<GhostPath>(RaceKey, null);
        return path;
    }

    /// <summary>Whether the player wants ghosts shown (the setting, on unless turned off).</summary>
    public static bool Shown(PrefStore prefs) => prefs.GetInt(Keys.ShowGhost, 1) == 1;

    protected override void OnFrame()
    {
        if (path is null) return;
        if (clock is not null)
        {
            var now = clock();
            _running = now is not null;
            _clock = now ?? 0;
        }
        else if (_running)
        {
            _clock += Time.DeltaTime;
        }
        else
        {
            _running = true;
        }
        Place();
    }

    void Place()
    {
        if (path is null) return;
        var (p, q) = path.At(_clock);
        Transform.SetPositionAndRotation(p, q);
        var visible = _running && Shown(Prefs) && _clock <= path.Duration + EndLinger && FindWithTag(Tags.Player) is not null;
        if (body is not null) body.Enabled = visible;
        if (core is not null) core.Enabled = visible;
    }
}
