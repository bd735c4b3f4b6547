/*
 * Checks what loading, unloading, replacing and shutting down do to scenes and the objects in
 * them. Most tests start from Game, which registers three scene builders on a new Runtime; nothing
 * exists until Load runs a builder. The probes share one event list and write entries such as
 * "Level 1 Root:destroy" to it, so its order shows which object was called when. Tests that need a
 * request made in the middle of a frame put it in a probe's Do callback and then run that frame.
 */
namespace CubeAscent.Engine.Tests.Scenes;

public class SceneManagerTests
{
    const float Frame = 1f / 60f;

    /// <summary>Scenes "Main Scene", "Level 1", "Level 2", each with one object named after it carrying a probe.</summary>
    static (Runtime Rt, List<string> Events) Game()
    {
        var rt = new Runtime();
        var events = new List<string>();
        // Each pass of the loop has its own name variable, so each builder keeps the name it was
        // registered under although it runs much later.
        foreach (var name in new[] { "Main Scene", "Level 1", "Level 2" })
            rt.Catalog.Add(name, _ => new GameObject(rt, name + " Root").AddComponent(new Probe(events)));
        return (rt, events);
    }

    /// <summary>
    /// Keeps the manager's own order, so comparing the result checks the position of each scene as
    /// well as its presence.
    /// </summary>
    static string[] Names(Runtime rt) => rt.Scenes.Loaded.Select(s => s.Name).ToArray();

    [Fact]
    public void Additive_load_appears_as_the_second_scene_and_the_first_stays_active()
    {
        var (rt, _) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");
        rt.Scenes.Load("Level 1", LoadMode.Additive);

        Assert.Equal(2, rt.Scenes.Count);
        Assert.Equal("Level 1", rt.Scenes.GetAt(1)!.Name);
        Assert.Equal("Main Scene", rt.Scenes.Active!.Name);
        // An index one past the last scene gives null and does not throw.
        Assert.Null(rt.Scenes.GetAt(2));
        Assert.Same(rt.Scenes.GetAt(1), rt.Scenes.GetByName("Level 1"));

        // An object made without a parent joins the active scene, here "Main Scene", even though
        // "Level 1" was loaded last.
        var made = new GameObject(rt, "Made at run time");
        Assert.Same(rt.Scenes.Active, made.Scene);
    }

    [Fact]
    public void Unload_asked_for_in_a_frame_leaves_the_objects_findable_until_the_end_of_that_frame()
    {
        var (rt, events) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");
        rt.Scenes.Load("Level 1", LoadMode.Additive);
        var seenInLate = false;
        SceneOperation? op = null;
        var main = rt.Find("Main Scene Root")!.GetComponent<Probe>()!;
        // The probe asks for the unload in its frame call and looks again in its late call of the
        // same frame. op is set by then because frame calls come before late calls.
        main.Do = (p, call) =>
        {
            if (rt.Time.FrameCount != 1) return;
            if (call == "frame") op = rt.Scenes.Unload("Level 1");
            if (call == "late") seenInLate = rt.Find("Level 1 Root") is not null && rt.Scenes.Count == 2 && !op!.IsDone;
        };
        // The reference is taken before the frame because Find no longer returns the object once
        // its scene is gone, and Exists needs something to be asked on.
        var level = rt.Find("Level 1 Root")!;

        rt.Frame(Frame);

        Assert.True(seenInLate);
        Assert.True(op!.IsDone && op.Succeeded);
        Assert.Equal(["Main Scene"], Names(rt));
        Assert.False(level.Exists());
        Assert.Contains("Level 1 Root:destroy", events);
    }

    /// <summary>
    /// The load is asked for before the unload, both inside one frame call. The new scene must not
    /// take the place of the old one or be lost with it: "Level 1" leaves index 1 and "Level 2"
    /// ends up there.
    /// </summary>
    [Fact]
    public void Unload_then_load_in_one_frame_leaves_exactly_two_scenes()
    {
        var (rt, _) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");
        rt.Scenes.Load("Level 1", LoadMode.Additive);
        rt.Find("Main Scene Root")!.GetComponent<Probe>()!.Do = (p, call) =>
        {
            if (call != "frame" || rt.Time.FrameCount != 1) return;
            rt.Scenes.Load("Level 2", LoadMode.Additive);
            rt.Scenes.Unload("Level 1");
        };

        rt.Frame(Frame);

        Assert.Equal(["Main Scene", "Level 2"], Names(rt));
        Assert.NotNull(rt.Find("Level 2 Root"));
        Assert.Null(rt.Find("Level 1 Root"));
    }

    [Theory]
    [InlineData(LoadMode.Replace)]
    [InlineData(LoadMode.Additive)]
    public void Loaded_notification_carries_the_scene_and_its_mode_after_its_objects_were_created(LoadMode mode)
    {
        var (rt, events) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");
        var heard = new List<(string, LoadMode, bool)>();
        // The third value is worked out while the notification runs, so true proves that the
        // create call had already happened. Subscribing after "Main Scene" was loaded keeps that
        // load out of the list.
        rt.Scenes.SceneLoaded += (scene, m) => heard.Add((scene.Name, m, events.Contains("Level 1 Root:create")));

        rt.Scenes.Load("Level 1", mode);

        Assert.Equal([("Level 1", mode, true)], heard);
        Assert.Equal(mode == LoadMode.Replace ? ["Level 1"] : ["Main Scene", "Level 1"], Names(rt));
    }

    [Fact]
    public void Keep_alive_objects_survive_a_replacing_load_and_stay_findable()
    {
        var (rt, events) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");
        var keeper = new GameObject(rt, "AdManager");
        keeper.AddComponent(new Probe(events));
        // Only the parent is passed to KeepAlive; the child comes along because it hangs below it.
        var child = new GameObject(rt, "Banner", keeper.Transform);
        rt.Scenes.KeepAlive(keeper);

        // Load without a mode replaces what is loaded, so "Main Scene" and its object go.
        rt.Scenes.Load("Level 1");
        rt.Frame(Frame);

        Assert.Equal(["Level 1"], Names(rt));
        Assert.True(keeper.Exists());
        Assert.Same(keeper, rt.Find("AdManager"));
        Assert.DoesNotContain("AdManager:destroy", events);
        Assert.Contains("Main Scene Root:destroy", events);
        Assert.Same(rt.Scenes.KeepAliveHolder, keeper.Scene);

        // taken off its parent, the child stays out of the scenes that get unloaded
        child.Transform.SetParent(null);
        // The child is a root object now. Had SetParent put it into the active scene, this load
        // would destroy it together with "Level 1".
        rt.Scenes.Load("Level 2");
        Assert.True(child.Exists());
        Assert.Same(rt.Scenes.KeepAliveHolder, child.Scene);
    }

    [Fact]
    public void Object_moved_into_a_scene_goes_when_that_scene_is_unloaded()
    {
        var (rt, _) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");
        rt.Scenes.Load("Level 1", LoadMode.Additive);
        // The cube starts in the active scene, so only the move below ties its life to "Level 1".
        var cube = new GameObject(rt, "Cube");
        Assert.Equal("Main Scene", cube.Scene!.Name);

        rt.Scenes.MoveToScene(cube, "Level 1");
        rt.Scenes.Unload("Level 1");

        Assert.False(cube.Exists());
        Assert.True(rt.Find("Main Scene Root").Exists());
    }

    [Fact]
    public void Unknown_scene_loads_nothing_and_writes_one_error_line()
    {
        var (rt, _) = Game();
        using var __ = rt;
        rt.Scenes.Load("Main Scene");

        var op = rt.Scenes.Load("Level 99", LoadMode.Additive);

        // A load that fails is finished at once, so IsDone alone does not tell success; callers
        // have to read Succeeded as well.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal(["Main Scene"], Names(rt));
        Assert.Equal(["Scene \"Level 99\" is not in the scene catalog; nothing was loaded"], rt.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Builder_that_throws_loads_nothing_and_bad_level_data_logs_its_own_message()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Catalog.Add("Level 5", _ =>
        {
            // The object is complete with its probe before the builder throws, yet the event list
            // stays empty. Create calls therefore wait until the builder has returned, and a
            // half-built scene gets none.
            new GameObject(rt, "Half").AddComponent(new Probe(events));
            throw new SceneLoadException("Level 5.json: platforms[2].size must be positive");
        });

        var op = rt.Scenes.Load("Level 5");

        Assert.False(op.Succeeded);
        Assert.Equal(0, rt.Scenes.Count);
        Assert.Empty(events);
        // The message of a SceneLoadException is logged word for word, with no exception type or
        // scene name in front.
        Assert.Equal(["Level 5.json: platforms[2].size must be positive"], rt.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Load_asked_for_by_a_builder_is_carried_out_after_that_scene_in_request_order()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Catalog.Add("Main Scene", _ =>
        {
            new GameObject(rt, "Main").AddComponent(new Probe(events));
            // This request arrives while "Main Scene" is still being built. It waits until that
            // scene's objects have had their create and enable calls, which is why both "Main"
            // entries precede the "Level" ones.
            rt.Scenes.Load("Level 1", LoadMode.Additive);
        });
        rt.Catalog.Add("Level 1", _ => new GameObject(rt, "Level").AddComponent(new Probe(events)));

        rt.Scenes.Load("Main Scene");

        Assert.Equal(["Main Scene", "Level 1"], Names(rt));
        Assert.Equal(["Main:create", "Main:enable", "Level:create", "Level:enable"], events);
    }

    [Fact]
    public void Program_end_destroys_every_object_and_saves_the_preferences()
    {
        // Declared outside the runtime's block so that the folder outlives the first runtime and
        // the second one can read what was saved.
        using var dir = new TempDir("cubeascent-end-");
        var events = new List<string>();
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        {
            rt.Catalog.Add("Main Scene", _ => new GameObject(rt, "Menu").AddComponent(new Probe(events)));
            rt.Catalog.Add("Level 1", _ => new GameObject(rt, "Cube").AddComponent(new Probe(events)));
            rt.Scenes.Load("Main Scene");
            rt.Scenes.Load("Level 1", LoadMode.Additive);
            var keeper = new GameObject(rt, "Keeper");
            keeper.AddComponent(new Probe(events));
            rt.Scenes.KeepAlive(keeper);
            rt.Frame(Frame);
            // No Save follows, so the value can reach the disk only through the disposal at the
            // end of this block.
            rt.Prefs.SetInt("currentLastLevel", 4);
        }

        // Scenes are torn down in the order they were loaded, and kept-alive objects go after
        // them.
        Assert.Equal(["Menu:destroy", "Cube:destroy", "Keeper:destroy"], events.Where(e => e.EndsWith(":destroy")));
        using var again = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal(4, again.Prefs.GetInt("currentLastLevel"));
    }
}
