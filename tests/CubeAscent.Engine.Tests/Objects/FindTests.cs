/*
 * Checks how a runtime finds objects by name, tag and component type, and how a transform or game
 * object searches below itself. The runtime-wide tests share a helper that loads Menu first and
 * adds Level 1 to it, so the lists they expect also fix the order in which scenes are searched.
 * The child tests build a small hierarchy of their own. Runtime-wide lookups leave inactive
 * objects out; child lookup by name or index includes them, and component lookup in children takes
 * a flag.
 */
namespace CubeAscent.Engine.Tests.Objects;

public class FindTests
{
    /// <summary>Menu: Camera, Hidden (inactive) with Inner. Level: Player (tag Player) with child Body, Coin.</summary>
    static Runtime TwoScenes()
    {
        var rt = new Runtime();
        rt.Catalog.Add("Menu", _ =>
        {
            new GameObject(rt, "Camera").AddComponent(new Quiet());
            var hidden = new GameObject(rt, "Hidden") { Tag = "Energy" };
            hidden.AddComponent(new Quiet());
            new GameObject(rt, "Inner", hidden.Transform) { Tag = "Energy" }.AddComponent(new Quiet());
            // Inner's own flag stays on, so it is inactive through its parent alone; the two
            // objects cover both ways of being inactive.
            hidden.SetActive(false);
        });
        rt.Catalog.Add("Level 1", _ =>
        {
            var player = new GameObject(rt, "Player") { Tag = "Player" };
            new GameObject(rt, "Body", player.Transform) { Tag = "Energy" };
            // The object is active and its behaviour is disabled, which must not hide it from a
            // tag or type lookup.
            new GameObject(rt, "Coin") { Tag = "Energy" }.AddComponent(new Quiet { Enabled = false });
        });
        rt.Scenes.Load("Menu");
        // Additive loading keeps Menu's objects alive, so both scenes are searched together.
        rt.Scenes.Load("Level 1", LoadMode.Additive);
        return rt;
    }

    /// <summary>
    /// Body shows that the search goes below root objects, and "camera" that names are compared
    /// with regard to case.
    /// </summary>
    [Theory]
    [InlineData("Camera", true)]
    [InlineData("Body", true)]
    [InlineData("Hidden", false)]
    [InlineData("Inner", false)]
    [InlineData("camera", false)]
    [InlineData("Nobody", false)]
    public void Find_by_name_sees_only_active_objects_of_the_loaded_scenes(string name, bool found)
    {
        using var rt = TwoScenes();
        var obj = rt.Find(name);
        Assert.Equal(found, obj is not null);
        if (found) Assert.Equal(name, obj!.Name);
    }

    [Fact]
    public void Find_by_tag_keeps_scene_then_hierarchy_order_and_skips_inactive_objects()
    {
        using var rt = TwoScenes();
        var keeper = new GameObject(rt, "Keeper") { Tag = "Energy" };
        // Once kept alive, Keeper is listed after the objects of both loaded scenes.
        rt.Scenes.KeepAlive(keeper);

        Assert.Equal(["Body", "Coin", "Keeper"], rt.FindAllWithTag("Energy").Select(o => o.Name));
        Assert.Equal("Body", rt.FindWithTag("Energy")!.Name);
        Assert.Equal("Player", rt.FindWithTag("Player")!.Name);
        Assert.Empty(rt.FindAllWithTag("Trap"));

        // Switching Player off also removes its child Body from the results, so Coin moves up to
        // first place.
        rt.Find("Player")!.SetActive(false);
        Assert.Null(rt.FindWithTag("Player"));
        Assert.Equal(["Coin", "Keeper"], rt.FindAllWithTag("Energy").Select(o => o.Name));
    }

    [Fact]
    public void Find_by_type_returns_disabled_behaviours_on_active_objects_only()
    {
        using var rt = TwoScenes();

        var all = rt.FindAllOfType<Quiet>();
        // Hidden and Inner carry the same component type but are left out because they are
        // inactive.
        Assert.Equal(["Camera", "Coin"], all.Select(q => q.Name));
        Assert.False(all[1].Enabled);
        Assert.Equal("Camera", rt.FindOfType<Quiet>()!.Name);

        // DestroyNow must take effect before the next lookup, with no frame in between.
        rt.DestroyNow(rt.Find("Camera"));
        Assert.Equal("Coin", rt.FindOfType<Quiet>()!.Name);
        Assert.Null(rt.FindOfType<Probe>());
    }

    [Fact]
    public void Children_by_name_and_index_include_inactive_ones_but_never_destroyed_ones()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Level", _ => { });
        rt.Scenes.Load("Level");
        var panel = new GameObject(rt, "Panel");
        var title = new GameObject(rt, "Title", panel.Transform);
        var button = new GameObject(rt, "Button", panel.Transform);
        var label = new GameObject(rt, "Label", button.Transform);
        panel.SetActive(false);
        button.SetActive(false);

        Assert.Same(button.Transform, panel.Transform.Find("Button"));
        // A slash walks down one level per part; a bare name matches direct children, so "Label"
        // is not found from the panel.
        Assert.Same(label.Transform, panel.Transform.Find("Button/Label"));
        Assert.Null(panel.Transform.Find("Label"));
        Assert.Same(title.Transform, panel.Transform.GetChild(0));
        Assert.Same(button.Transform, panel.Transform.GetChild(1));
        // An index past the end or below zero gives null instead of an exception.
        Assert.Null(panel.Transform.GetChild(2));
        Assert.Null(panel.Transform.GetChild(-1));

        rt.DestroyNow(title);
        Assert.Null(panel.Transform.Find("Title"));
        // The destroyed title leaves a gap that closes at once: the button moves from index 1 to
        // 0.
        Assert.Same(button.Transform, panel.Transform.GetChild(0));
    }

    [Fact]
    public void Components_in_children_skip_inactive_branches_unless_asked()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Level", _ => { });
        rt.Scenes.Load("Level");
        var root = new GameObject(rt, "Root");
        var off = new GameObject(rt, "Off", root.Transform);
        var offQuiet = off.AddComponent(new Quiet());
        var on = new GameObject(rt, "On", root.Transform);
        var onQuiet = on.AddComponent(new Quiet());
        off.SetActive(false);

        Assert.Same(onQuiet, root.GetComponentInChildren<Quiet>());
        // Off was added before On, so as soon as inactive branches count, its component is the
        // first match.
        Assert.Same(offQuiet, root.GetComponentInChildren<Quiet>(includeInactive: true));
        Assert.Equal([offQuiet, onQuiet], root.GetComponentsInChildren<Quiet>(includeInactive: true));
    }
}
