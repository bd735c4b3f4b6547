/*
 * Sends keys, pad input and pointer presses through a UiFixture and checks which control has the
 * focus and whether its ring shows. Input is only queued on ui.Pointer and takes effect while
 * frames run, so each test queues, runs frames and then asserts. Buttons are placed by their
 * offset from the canvas centre with y pointing up, and moves by direction depend on those places.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.UI;

/// <summary>The keyboard's and gamepad's focus: order, moves by direction, press, the modal layer and the pointer.</summary>
public class FocusTests
{
    /// <summary>
    /// Press and release are queued as separate steps, so callers run two frames afterwards to get
    /// through both.
    /// </summary>
    static void Key(UiFixture ui, string key) => ui.Pointer.Then(i => i.PressKey(key)).Then(i => i.ReleaseKey(key));

    static void Frames(UiFixture ui, int n = 1) => ui.Rt.RunFrames(n);

    /// <summary>
    ///  Top    [Sound]
    ///         [Play]
    ///  [Shop]        [Settings]
    /// </summary>
    static (UiFixture Ui, Button Sound, Button Play, Button Shop, Button Settings, List<string> Clicks) Menu()
    {
        var clicks = new List<string>();
        // The build callback runs while the fixture's constructor loads its scene, so all four are
        // assigned before the tuple is returned.
        Button sound = null!, play = null!, shop = null!, settings = null!;
        var ui = new UiFixture(build: f =>
        {
            sound = f.AddButton("Sound", null, new Vector2(350, 800), () => clicks.Add("sound"));
            play = f.AddButton("Play", null, new Vector2(0, 200), () => clicks.Add("play"));
            shop = f.AddButton("Shop", null, new Vector2(-250, -500), () => clicks.Add("shop"));
            settings = f.AddButton("Settings", null, new Vector2(250, -500), () => clicks.Add("settings"));
        });
        return (ui, sound, play, shop, settings, clicks);
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_first_control_then_arrows_move_it_by_place_and_enter_presses()
    {
        var (ui, sound, play, shop, settings, clicks) = Menu();
        using var _ = ui;
        Assert.Equal(new Selectable[] { sound, play, shop, settings }, ui.Rt.UI.FocusOrder());

        // The first key only reveals the focus on the first control; had it also moved, Play would
        // be focused.
        Key(ui, "down");
        Frames(ui, 2);
        Assert.Same(sound, ui.Rt.UI.Focused);
        Assert.True(ui.Rt.UI.FocusVisible);

        var seen = new List<string>();
        // From Sound, down reaches Play and then Shop, which is as far away as Settings. Right
        // goes to Settings and up returns to Play. Left changes nothing, as Shop lies mostly below
        // Play. Up reaches Sound, and the two tabs follow the focus order to Play and Shop.
        foreach (var key in new[] { "down", "down", "right", "up", "left", "up", "tab", "tab" })
        {
            Key(ui, key);
            Frames(ui, 2);
            seen.Add(ui.Rt.UI.Focused!.GameObject.Name);
        }
        Assert.Equal(new[] { "Play", "Shop", "Settings", "Play", "Play", "Sound", "Play", "Shop" }, seen);
        Assert.Empty(clicks);

        Key(ui, "enter");
        Frames(ui, 2);
        ui.Pointer.Then(i => i.PressPadButton("a")).Then(i => i.ReleasePadButton("a"));
        Frames(ui, 2);
        // One click comes from Enter and one from the pad button; the earlier moves pressed
        // nothing.
        Assert.Equal(new[] { "shop", "shop" }, clicks);
    }

    [Fact]
    public void A_modal_layer_keeps_the_focus_inside_until_it_closes_and_the_pointer_hides_the_ring()
    {
        var clicks = new List<string>();
        GameObject prompt = null!;
        Button yes = null!, no = null!, under = null!;
        var ui = new UiFixture(build: f =>
        {
            under = f.AddButton("Under", null, new Vector2(0, 600), () => clicks.Add("under"));
            var layer = f.Add<Image>("Prompt", null, new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
            // Limits the focus to controls below this layer. "Under" lies straight up from the
            // prompt, so the up key in the loop would be a way out without it.
            layer.Modal = true;
            prompt = layer.GameObject;
            yes = f.AddButton("Yes", prompt.Transform, new Vector2(-200, 0), () => clicks.Add("yes"));
            no = f.AddButton("No", prompt.Transform, new Vector2(200, 0), () => { clicks.Add("no"); prompt.SetActive(false); });
        });
        using var _ = ui;

        foreach (var key in new[] { "tab", "up", "right", "tab", "tab" })
        {
            Key(ui, key);
            Frames(ui, 2);
            Assert.NotSame(under, ui.Rt.UI.Focused);
        }
        Assert.Same(no, ui.Rt.UI.Focused);
        // Space presses like Enter does. The handler of No hides the prompt, which ends the modal
        // layer.
        Key(ui, "space");
        Frames(ui, 2);
        Assert.Equal(new[] { "no" }, clicks);
        // the prompt closed: the focus comes to the screen under it by itself
        Assert.Same(under, ui.Rt.UI.Focused);
        Assert.True(ui.Rt.UI.FocusVisible);

        // The point lies in a corner that no button covers, so the press hides the ring without
        // adding a click.
        ui.Pointer.Press(new Vector2(10, 10)).Release(new Vector2(10, 10));
        Frames(ui, 2);
        Assert.False(ui.Rt.UI.FocusVisible);
        // the first key after the pointer only shows the ring again
        Key(ui, "enter");
        Frames(ui, 2);
        Assert.True(ui.Rt.UI.FocusVisible);
        Assert.Equal(new[] { "no" }, clicks);
    }

    [Fact]
    public void A_focused_control_that_goes_from_a_screen_still_shown_hands_the_focus_to_its_nearest_neighbour()
    {
        Button far = null!, near = null!, gone = null!;
        var ui = new UiFixture(build: f =>
        {
            far = f.AddButton("Far", null, new Vector2(-350, 700), () => { });
            near = f.AddButton("Near", null, new Vector2(0, 0), () => { });
            // The handler may refer to gone because it runs only on a press, long after the
            // assignment. When Gone disappears, Near is 350 units away and Far about 990.
            gone = f.AddButton("Gone", null, new Vector2(350, 0), () => gone.GameObject.SetActive(false));
        });
        using var _ = ui;
        // Focus set from code counts as shown already: the very next Enter presses the button and
        // is not used up on revealing the ring.
        ui.Rt.UI.Focus(gone);
        Key(ui, "enter");
        Frames(ui, 2);
        Assert.False(gone.GameObject.ActiveSelf);
        Assert.Same(near, ui.Rt.UI.Focused);
    }

    [Fact]
    public void The_left_stick_moves_the_focus_one_step_per_push()
    {
        var (ui, sound, play, shop, _, _) = Menu();
        using var __ = ui;
        ui.Rt.UI.Focus(sound);
        // The stick is held for five frames but moves the focus only once. Positive left_y means
        // down, from Sound to Play.
        ui.Pointer.Then(i => i.SetPadAxis("left_y", 0.9f));
        Frames(ui, 5);
        Assert.Same(play, ui.Rt.UI.Focused);
        // The stick has to return to the centre before another push counts.
        ui.Pointer.Then(i => i.SetPadAxis("left_y", 0f)).Then(i => i.SetPadAxis("left_y", 0.9f));
        Frames(ui, 5);
        Assert.Same(shop, ui.Rt.UI.Focused);
    }
}
