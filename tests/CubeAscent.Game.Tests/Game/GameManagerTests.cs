/*
 * Checks how a GameManager picks its background particles from the number in a loaded scene's
 * name, and how it times what follows a shattered cube. MainScene builds and loads the scene; the
 * tests then add scenes or objects, step frames by hand and read the state back. Time advances
 * through those frames, so a delay is checked as frame count times frame length.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Game;

public class GameManagerTests
{
    /// <summary>
    /// Load runs the builder before it returns, which is how the captured gm is set by the time it
    /// is handed back. The catalog entry must therefore exist before the load.
    /// </summary>
    static GameManager MainScene(Runtime rt)
    {
        GameManager? gm = null;
        rt.Catalog.Add("Main Scene", _ =>
        {
            var obj = new GameObject(rt, "GameManager");
            var sets = new GameObject(rt, "MainParticles", obj.Transform);
            // Creation order matters: Shown reads these children by index, so "Particles 1" is
            // index 0.
            for (var i = 0; i < 4; i++) new GameObject(rt, $"Particles {i + 1}", sets.Transform);
            gm = obj.AddComponent(new GameManager { mainParticles = sets, glassBreakSound = obj.AddComponent(new SoundSource { Clip = AudioClip.Tone("glass", 900, 0.3f) }) });
        });
        rt.Scenes.Load("Main Scene");
        return gm!;
    }

    /// <summary>
    /// Joins the indices of the active children, so "02" means the first and third are on. An
    /// inactive parent gives "none", whatever its children are set to.
    /// </summary>
    static string Shown(GameManager gm) =>
        !gm.mainParticles!.ActiveSelf ? "none"
        : string.Concat(Enumerable.Range(0, 4).Select(i => gm.mainParticles.Transform.GetChild(i)!.GameObject.ActiveSelf ? i.ToString() : ""));

    /// <summary>
    /// The null row loads no second scene and expects the starting pair. The four Bot rows step
    /// through consecutive numbers and match the remainder by 4: 808 gives 0, 811 gives 3.
    /// </summary>
    [Theory]
    [InlineData(null, "02")]
    [InlineData("Level 1", "0")]
    [InlineData("Level 18", "0")]
    [InlineData("Level 20", "1")]
    [InlineData("Level 37", "2")]
    [InlineData("Level 72", "3")]
    [InlineData("Bot 808", "0")]
    [InlineData("Bot 809", "1")]
    [InlineData("Bot 810", "2")]
    [InlineData("Bot 811", "3")]
    [InlineData("Level 1001", "3")]
    [InlineData("Level 100", "none")]
    public void Background_particles_follow_the_number_of_the_scene_played(string? played, string expected)
    {
        using var rt = new Runtime();
        var gm = MainScene(rt);
        if (played is not null)
        {
            rt.Catalog.Add(played, _ => new GameObject(rt, "Ground"));
            rt.Scenes.Load(played, LoadMode.Additive);
        }
        rt.Frame(0.01f);
        Assert.Equal(expected, Shown(gm));
        Assert.Equal(played is null ? 0 : int.Parse(played.Split(' ')[1]), gm.lastSceneIndex);
    }

    [Fact]
    public void A_scene_name_without_a_number_logs_one_info_line_per_frame_and_leaves_the_particles()
    {
        using var rt = new Runtime();
        var gm = MainScene(rt);
        rt.Frame(0.01f);
        rt.Catalog.Add("Level x", _ => new GameObject(rt, "Ground"));
        rt.Scenes.Load("Level x", LoadMode.Additive);
        // Taken after the load, so only lines from the three frames below are counted.
        var before = rt.Log.Count(LogLevel.Info);
        rt.RunFrames(3, 0.01f);
        Assert.Equal(3, rt.Log.Count(LogLevel.Info) - before);
        Assert.Equal("02", Shown(gm));
        Assert.Equal(0, gm.lastSceneIndex);
        Assert.Equal(0, rt.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void After_a_trap_shatters_dragging_returns_in_a_second_and_the_debris_shrinks_away_over_the_next()
    {
        using var rt = new Runtime();
        var gm = MainScene(rt);
        var debris = Enumerable.Range(0, 3).Select(i =>
        {
            var cube = new GameObject(rt, $"Little {i}") { Tag = Tags.LittleCube };
            cube.AddComponent(new MeshRenderer { Color = new Color(1, 0, 0) });
            return cube;
        }).ToList();
        gm.canDrag = false;
        gm.StartCubeDestruction();
        Assert.True(gm.glassBreakSound!.IsPlaying);
        // 0.9 s in total, just short of the second after which dragging returns; two more frames
        // make 1.1 s.
        rt.RunFrames(9, 0.1f);
        Assert.False(gm.canDrag);
        rt.RunFrames(2, 0.1f);
        Assert.True(gm.canDrag);
        // 1.5 s in total, midway through the fade: the debris is already smaller but must still
        // exist.
        rt.RunFrames(4, 0.1f);
        Assert.All(debris, d => Assert.True(d.Exists() && d.Transform.LocalScale.X < 1f));
        // made after the fade began: not part of it
        var late = new GameObject(rt, "Late") { Tag = Tags.LittleCube };
        // 2.3 s in total, past the end of the fade at about 2 s.
        rt.RunFrames(8, 0.1f);
        Assert.All(debris, d => Assert.False(d.Exists()));
        Assert.True(late.Exists());
        Assert.Equal(Vector3.One, late.Transform.LocalScale);
    }
}
