/*
 * Checks how a Runtime's Controls let keys and pad buttons be rebound: which changes are refused,
 * and how changed bindings are saved, loaded and reset. Rig defines two Play actions beside the
 * back action the runtime already has, so it must run on each new Runtime before a test rebinds or
 * loads. B joins an action's keys and buttons into one string, so a single comparison covers both.
 */
namespace CubeAscent.Engine.Tests.Input;

public class ControlsTests
{
    static Controls Rig(Runtime rt)
    {
        rt.Controls.Define("launch", "Launch", ControlContext.Play, ["enter"], ["a"]);
        rt.Controls.Define("jump", "High jump", ControlContext.Play, ["space"], ["x"]);
        return rt.Controls;
    }

    /// <summary>An action's bindings as "keys/buttons".</summary>
    static string B(Controls c, string id) => string.Join('+', c.Find(id)!.Keys) + "/" + string.Join('+', c.Find(id)!.Buttons);

    [Fact]
    public void A_key_another_action_of_the_same_place_has_is_refused_with_a_message_and_other_places_may_share_it()
    {
        using var rt = new Runtime();
        var c = Rig(rt);
        Assert.Equal("Space already does \"High jump\": choose another key or change that one first", c.RebindKey("launch", "space"));
        Assert.Equal("enter/a", B(c, "launch"));
        Assert.Contains("already does \"Launch\"", c.RebindKey("jump", "enter"));
        // the menus' Press has Enter and Space too: a play action may have them as well, but not the back key's Escape
        Assert.Null(c.RebindKey("launch", "kp_enter"));
        // The same request was refused above; it passes now because launch has just moved to
        // kp_enter and left enter free.
        Assert.Null(c.RebindKey("jump", "enter"));
        Assert.Contains("already does \"Back / pause\"", c.RebindKey("launch", "escape"));
        Assert.Contains("already does \"Launch\"", c.RebindButton("jump", "a"));
        Assert.Contains("is no key", c.RebindKey("jump", "hyper"));
    }

    [Fact]
    public void Bindings_stored_as_one_line_come_back_in_a_new_runtime_and_restore_to_the_defaults()
    {
        string saved;
        using (var rt = new Runtime())
        {
            var c = Rig(rt);
            // Untouched defaults save as an empty line, and the same holds after RestoreDefaults
            // at the end.
            Assert.Equal("", c.Save());
            Assert.Null(c.RebindKey("launch", "l"));
            Assert.Null(c.RebindButton("jump", "y"));
            saved = c.Save();
        }
        using (var rt = new Runtime())
        {
            var c = Rig(rt);
            Assert.Empty(c.Load(saved));
            Assert.Equal(("l/a", "space/y"), (B(c, "launch"), B(c, "jump")));
            rt.InputSource = new ScriptedInput([new InputEvent(1, InputEventKind.KeyDown, Name: "l")]);
            rt.Frame(1 / 60f);
            Assert.True(c.Pressed("launch"));
            c.RestoreDefaults();
            Assert.Equal(("enter/a", "space/x"), (B(c, "launch"), B(c, "jump")));
            Assert.Equal("", c.Save());
        }
        using (var rt = new Runtime())
        {
            // a stored line from another version: what cannot be used is said and left at the default
            var c = Rig(rt);
            // Three parts are refused and one is used: jump takes j and, having no b: part, keeps
            // its button x, while launch stays at enter/a.
            var problems = c.Load("nothing=k:q;launch=k:space,b:zz;jump=k:j");
            Assert.Equal(3, problems.Count);
            Assert.Equal(("enter/a", "j/x"), (B(c, "launch"), B(c, "jump")));
        }
    }
}
