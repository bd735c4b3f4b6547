/*
 * Tests when destroyed objects and behaviours disappear and which callbacks they still get.
 * Destroy waits for the end of the frame or for a delay in game time, while DestroyNow acts at
 * once. Probe behaviours write their calls into a shared event list as "name:call", and its order
 * is what most tests compare; a probe's Do hook lets a test destroy something from inside a
 * callback.
 */
namespace CubeAscent.Engine.Tests.Objects;

public class DestroyTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_every_reference_then_reads_empty()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        GameObject target = null!;
        var seenInLate = false;
        rt.Catalog.Add("Level", _ =>
        {
            new GameObject(rt, "Killer").AddComponent(new Probe(events)
            {
                Do = (p, call) =>
                {
                    // Frame 1 passes untouched, so the target has lived through a normal frame
                    // before it is destroyed in frame 2.
                    if (rt.Time.FrameCount != 2) return;
                    if (call == "frame") rt.Destroy(target);
                    if (call == "late") seenInLate = target.Exists() && rt.Find("Target") == target;
                },
            });
            target = new GameObject(rt, "Target");
            target.AddComponent(new Probe(events));
            new GameObject(rt, "Part", target.Transform).AddComponent(new Probe(events));
        });
        rt.Scenes.Load("Level");
        var part = rt.Find("Part")!;
        // Taken while the child still lives, to show later that a reference to a component of a
        // destroyed child reads as empty too.
        var behaviour = part.GetComponent<Probe>();
        rt.Frame(Frame);
        events.Clear();

        rt.Frame(Frame);

        Assert.True(seenInLate);
        Assert.False(target.Exists());
        Assert.False(part.Exists());
        Assert.False(behaviour.Exists());
        Assert.Null(rt.Find("Target"));
        Assert.Null(rt.Find("Part"));
        // What follows the last late call is the teardown: the whole tree is disabled first and
        // then destroyed, parent before child each time. Part:late itself shows that the child
        // still got its calls in the frame of its destruction.
        Assert.Equal(["Target:disable", "Part:disable", "Target:destroy", "Part:destroy"], events.SkipWhile(e => e != "Part:late").Skip(1));

        events.Clear();
        rt.Frame(Frame);
        Assert.All(events, e => Assert.StartsWith("Killer:", e));
    }

    [Fact]
    public void Destroy_now_takes_effect_at_once_and_a_second_destroy_does_nothing()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        GameObject target = null!;
        rt.Catalog.Add("Level", _ => (target = new GameObject(rt, "Target")).AddComponent(new Probe(events)));
        rt.Scenes.Load("Level");

        rt.DestroyNow(target);
        Assert.False(target.Exists());
        Assert.Empty(rt.Scenes.Active!.RootObjects);
        rt.DestroyNow(target);
        // Both calls get an object that is already gone; the list below would show a second
        // disable or destroy if either had an effect.
        rt.Destroy(target);
        rt.Frame(Frame);

        // No frame or late call appears because the target is gone before the first frame runs.
        Assert.Equal(["Target:create", "Target:enable", "Target:disable", "Target:destroy"], events);
    }

    [Fact]
    public void Destroying_one_behaviour_leaves_its_object_and_the_other_components()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        GameObject obj = null!;
        rt.Catalog.Add("Level", _ =>
        {
            obj = new GameObject(rt, "Obj");
            obj.AddComponent(new Probe(events, "One"));
            obj.AddComponent(new Quiet());
        });
        rt.Scenes.Load("Level");
        var one = obj.GetComponent<Probe>()!;

        rt.Destroy(one);
        rt.Frame(Frame);

        Assert.False(one.Exists());
        Assert.True(obj.Exists());
        Assert.Null(obj.GetComponent<Probe>());
        Assert.NotNull(obj.GetComponent<Quiet>());
        Assert.Equal(["One:disable", "One:destroy"], events.TakeLast(2));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time_and_waits_while_time_stands_still()
    {
        using var rt = new Runtime();
        GameObject target = null!;
        rt.Catalog.Add("Level", _ => target = new GameObject(rt, "Target"));
        rt.Scenes.Load("Level");

        rt.Destroy(target, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, still short of the delay of 0.5 s.
        rt.RunFrames(20, 0.02f);
        Assert.True(target.Exists());

        rt.Time.TimeScale = 0;
        // With a time scale of 0 these 100 frames add no game time, though 2 s of frame time pass.
        rt.RunFrames(100, 0.02f);
        Assert.True(target.Exists());

        rt.Time.TimeScale = 1;
        // Six more frames bring game time to 0.52 s, past the delay.
        rt.RunFrames(6, 0.02f);
        Assert.False(target.Exists());
    }

    [Fact]
    public void Copy_whose_builder_throws_leaves_nothing_behind()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Templates.Add("Broken", root =>
        {
            // The probe is added before the builder throws, so the empty event list at the end
            // shows that a copy gets no callbacks until its builder has finished.
            root.AddComponent(new Probe(events));
            throw new InvalidOperationException("bad template");
        });
        rt.Catalog.Add("Level", _ => { });
        rt.Scenes.Load("Level");

        // The builder's own exception reaches the caller, so game code has to expect it from
        // Instantiate.
        Assert.Throws<InvalidOperationException>(() => rt.Instantiate("Broken"));
        rt.Frame(Frame);

        Assert.Empty(rt.Scenes.Active!.RootObjects);
        Assert.Null(rt.Find("Broken(Clone)"));
        Assert.Empty(events);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("disable")]
    public void Behaviour_that_destroys_itself_in_a_callback_does_not_rob_the_next_component_of_its_call(string call)
    {
        using var rt = new Runtime();
        var events = new List<string>();
        GameObject obj = null!;
        rt.Catalog.Add("Level", _ =>
        {
            obj = new GameObject(rt, "Obj");
            // First removes itself from the component list while that list is being worked
            // through. A plain walk by index would then skip Second, which moves into its place.
            obj.AddComponent(new Probe(events, "First") { Do = (p, c) => { if (c == call) rt.DestroyNow(p); } });
            obj.AddComponent(new Probe(events, "Second"));
        });
        rt.Scenes.Load("Level");
        // Triggers the disable calls for the second row; in the "create" row First is already gone
        // by now.
        obj.SetActive(false);

        Assert.Contains("Second:" + call, events);
        Assert.Single(obj.Components);
    }
}
