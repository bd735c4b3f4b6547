/*
 * Pins down when behaviours receive create, enable, start, physics, frame, late and disable calls.
 * Probes write "name:call" lines into a shared list, and the tests compare that list after loading
 * a scene, running frames or switching objects on and off. A probe's Do hook lets a test act from
 * inside a callback, and ThrowOn makes a chosen callback fail. Many tests clear the list between
 * phases so that a comparison covers one phase at a time.
 */
namespace CubeAscent.Engine.Tests.Objects;

public class LifecycleTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Filters by the text after the colon and keeps the order, so "start" picks the start lines of
    /// every probe in the list.
    /// </summary>
    static List<string> Of(List<string> events, string call) => events.Where(e => e.EndsWith(":" + call)).ToList();

    [Fact]
    public void Scene_load_creates_and_enables_in_hierarchy_order_then_starts_once_before_the_first_step()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Catalog.Add("Level", _ =>
        {
            var a = new GameObject(rt, "A");
            a.AddComponent(new Probe(events, "A1"));
            a.AddComponent(new Probe(events, "A2"));
            new GameObject(rt, "Child", a.Transform).AddComponent(new Probe(events));
            new GameObject(rt, "B").AddComponent(new Probe(events));
        });

        rt.Scenes.Load("Level");
        // A behaviour is created and enabled before the next one is created, and A's child comes
        // before A's sibling B.
        Assert.Equal(["A1:create", "A1:enable", "A2:create", "A2:enable", "Child:create", "Child:enable", "B:create", "B:enable"], events);

        events.Clear();
        rt.Frame(Frame);
        string[] order = ["A1", "A2", "Child", "B"];
        // A pass runs over all four probes before the next pass begins. The exact list also
        // requires that this first frame of 1/60 s holds one physics step.
        Assert.Equal(
            order.Select(n => n + ":start")
                .Concat(order.Select(n => n + ":physics"))
                .Concat(order.Select(n => n + ":frame"))
                .Concat(order.Select(n => n + ":late")),
            events);

        events.Clear();
        rt.RunFrames(5, Frame);
        Assert.Empty(Of(events, "start"));
        Assert.Empty(Of(events, "create"));
        // Four probes times five frames gives 20 frame calls.
        Assert.Equal(20, Of(events, "frame").Count);
    }

    [Fact]
    public void Copy_made_during_a_frame_comes_to_life_at_once_and_starts_before_its_first_frame_call_in_the_next_frame()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Templates.Add("Things/Crate", root =>
        {
            root.AddComponent(new Probe(events, "Crate"));
            new GameObject(rt, "Lid", root.Transform).AddComponent(new Probe(events, "Lid"));
        });
        GameObject? copy = null;
        // The spawner makes the copy from inside its own frame call in the second frame, after its
        // start is already behind it.
        rt.Catalog.Add("Level", _ => new GameObject(rt, "Spawner").AddComponent(new Probe(events)
        {
            Do = (p, call) =>
            {
                if (call == "frame" && rt.Time.FrameCount == 2) copy = rt.Instantiate("Things/Crate");
            },
        }));
        rt.Scenes.Load("Level");
        rt.Frame(Frame);
        events.Clear();

        rt.Frame(Frame);
        // The copy gets neither a frame nor a late call in the frame that made it. Physics lines
        // are filtered out so that the list does not depend on how many steps fall into this
        // frame.
        Assert.Equal(["Spawner:frame", "Crate:create", "Crate:enable", "Lid:create", "Lid:enable", "Spawner:late"], events.Where(e => !e.EndsWith(":physics")));
        Assert.Equal("Crate(Clone)", copy!.Name);
        // No parent was given, so the copy lands in the active scene.
        Assert.Same(rt.Scenes.Active, copy.Scene);

        events.Clear();
        rt.Frame(Frame);
        // The starts come ahead of everything else in the frame, the older spawner's calls
        // included.
        Assert.Equal(["Crate:start", "Lid:start"], events.Take(2));
        Assert.Equal(1, Of(events, "frame").Count(e => e == "Crate:frame"));
    }

    /// <summary>
    /// True puts an active copy under an inactive holder; false makes a copy whose own root is
    /// switched off by the template. Both must behave alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copy_that_is_inactive_when_made_waits_for_activation_before_its_creation(bool underInactiveParent)
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Templates.Add("Things/Crate", root =>
        {
            root.AddComponent(new Probe(events, "Crate"));
            if (!underInactiveParent) root.SetActive(false);
        });
        GameObject holder = null!;
        rt.Catalog.Add("Level", _ => holder = new GameObject(rt, "Holder"));
        rt.Scenes.Load("Level");
        if (underInactiveParent) holder.SetActive(false);

        var copy = rt.Instantiate("Things/Crate", parent: holder.Transform)!;
        rt.RunFrames(3, Frame);
        // The copy exists for three frames, yet its probe has not even had its create call.
        Assert.Empty(events);

        if (underInactiveParent) holder.SetActive(true);
        else copy.SetActive(true);
        // Activation raises create and enable on the spot; the start still waits for the next
        // frame.
        Assert.Equal(["Crate:create", "Crate:enable"], events);

        events.Clear();
        rt.Frame(Frame);
        Assert.Equal("Crate:start", events[0]);
        Assert.Single(Of(events, "start"));
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_started_until_enabled_and_then_starts_once()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        Probe probe = null!;
        rt.Catalog.Add("Level", _ => probe = new GameObject(rt, "P").AddComponent(new Probe(events) { Enabled = false }));
        rt.Scenes.Load("Level");
        rt.RunFrames(2, Frame);
        // Create depends on the object being active, not on the behaviour being enabled, so it
        // arrives while enable and start are held back.
        Assert.Equal(["P:create"], events);

        probe.Enabled = true;
        rt.Frame(Frame);
        // The start has been given in the frame above; switching off and on again adds a disable
        // and an enable but must not add a second start.
        probe.Enabled = false;
        probe.Enabled = true;
        rt.Frame(Frame);

        Assert.Equal(["P:create", "P:enable", "P:start"], events.Take(3));
        Assert.Single(Of(events, "start"));
        Assert.Equal(["P:enable", "P:disable", "P:enable"], events.Where(e => e is "P:enable" or "P:disable"));
    }

    [Fact]
    public void Behaviour_that_disables_itself_in_its_creation_is_never_enabled_or_disabled()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        // The hook runs inside create, before the enable step. Since enable was not raised, no
        // matching disable may be raised either.
        rt.Catalog.Add("Level", _ => new GameObject(rt, "P").AddComponent(new Probe(events)
        {
            Do = (p, call) => { if (call == "create") p.Enabled = false; },
        }));
        rt.Scenes.Load("Level");
        rt.RunFrames(2, Frame);

        Assert.Equal(["P:create"], events);
    }

    [Fact]
    public void Behaviour_enabled_during_the_frame_pass_is_called_from_the_next_pass_on()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        Probe late = null!;
        rt.Catalog.Add("Level", _ =>
        {
            new GameObject(rt, "First").AddComponent(new Probe(events)
            {
                Do = (p, call) => { if (call == "frame" && rt.Time.FrameCount == 2) late.Enabled = true; },
            });
            late = new GameObject(rt, "Second").AddComponent(new Probe(events));
        });
        rt.Scenes.Load("Level");
        // Lets both probes start in frame 1, so that frame 2 tests enabling alone and no pending
        // start interferes.
        rt.Frame(Frame);
        late.Enabled = false;
        events.Clear();

        rt.Frame(Frame);
        // Second stands after First in the order, so a pass that picked up changes while running
        // would reach it. The frame pass must leave it out, while the late pass of the same frame,
        // which begins afterwards, includes it.
        Assert.DoesNotContain("Second:frame", events);
        Assert.Contains("Second:late", events);

        events.Clear();
        rt.Frame(Frame);
        Assert.Contains("Second:frame", events);
    }

    /// <summary>
    /// One case per callback, because a failure has to be contained at each of these points of the
    /// life cycle.
    /// </summary>
    [Theory]
    [InlineData("create")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("physics")]
    [InlineData("frame")]
    [InlineData("late")]
    public void Exception_in_a_callback_is_logged_with_the_object_name_and_everything_else_goes_on(string call)
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Catalog.Add("Level", _ =>
        {
            var boom = new GameObject(rt, "Boom");
            boom.AddComponent(new Probe(events, "Boom") { ThrowOn = call });
            // Neighbour shares the failing object and After sits on the next one, so the failure
            // may stop neither the rest of its object nor the rest of the scene.
            boom.AddComponent(new Probe(events, "Neighbour"));
            new GameObject(rt, "After").AddComponent(new Probe(events));
        });
        rt.Scenes.Load("Level");
        rt.RunFrames(2, Frame);

        var errors = rt.Log.Texts(LogLevel.Error);
        Assert.NotEmpty(errors);
        // Checks every error but not their number, since a failing frame call can repeat in both
        // frames while create happens once.
        Assert.All(errors, e => Assert.StartsWith("Probe on \"Boom\" failed: InvalidOperationException: " + call + " went wrong", e));
        foreach (var who in new[] { "Neighbour", "After" })
        {
            Assert.Single(events, who + ":create");
            Assert.Single(events, who + ":start");
            // Two frames were run, so two frame calls and two late calls show that no pass was cut
            // short.
            Assert.Equal(2, events.Count(e => e == who + ":frame"));
            Assert.Equal(2, events.Count(e => e == who + ":late"));
        }
        Assert.Equal(2, rt.Time.FrameCount);
    }
}
