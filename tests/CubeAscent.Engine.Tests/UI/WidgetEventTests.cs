/*
 * Checks how pointer input becomes press, release, click and toggle events, and which widget
 * receives them when several lie under the pointer. Each test builds its widgets in the callback
 * given to a UiFixture, then drives the pointer and runs frames, since handlers run inside a
 * frame. Handlers write to captured lists or counters, so the order and number of events are
 * checked together. HitTest and PressOnInterface are asked directly where no handler could show
 * the answer. Press, Move and Release need Frame calls after them; Click is handed the runtime,
 * and its effects are checked straight afterwards.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.UI;

public class WidgetEventTests
{
    /// <summary>Records what game code sees of the pointer in each frame call.</summary>
    sealed class PointerWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnFrame()
        {
            // The two checks are independent, so a frame that held both a press and a release
            // would record "down" and then "up".
            if (Input.PointerDown) Seen.Add("down");
            if (Input.PointerUp) Seen.Add("up");
        }
    }

    /// <summary>
    /// The centre is in screen pixels, the unit the pointer uses, so the same test works at any
    /// canvas scale. An inactive widget may have no useful place, so tests that hide one take the
    /// point beforehand or from a visible widget.
    /// </summary>
    static Vector2 Centre(Widget w) => w.ScreenRect.Center;

    /// <summary>
    /// The three sizes give canvas scales of 1, 0.5 and 0.5625, so a hit test that forgot the scale
    /// would miss the button in the last two.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Click_by_pointer_runs_the_binding_and_game_code_still_sees_the_press(int width, int height)
    {
        var clicks = new List<long>();
        Button? play = null;
        PointerWatcher? watcher = null;
        using var ui = new UiFixture(width, height, f =>
        {
            play = f.AddButton("Play", null, new Vector2(0, -200), () => clicks.Add(f.Rt.Time.FrameCount));
            watcher = new GameObject(f.Rt, "Watcher").AddComponent<PointerWatcher>();
        });

        ui.Pointer.Press(Centre(play!));
        ui.Rt.Frame(1f / 60);
        // A press alone must not click: the binding waits for the release, while IsPressed is
        // already set.
        Assert.Empty(clicks);
        Assert.True(play!.IsPressed);
        ui.Pointer.Release(Centre(play));
        ui.Rt.Frame(1f / 60);

        // The handler stores the frame count, so the value 2 proves both that there was one click
        // and that it ran in the frame that handled the release.
        Assert.Equal(new long[] { 2 }, clicks);
        // The interface does not swallow pointer input: a behaviour polling Input sees both edges
        // even though the button used them.
        Assert.Equal(new[] { "down", "up" }, watcher!.Seen);
        Assert.False(play.IsPressed);
    }

    /// <summary>
    /// The nested case puts the prompt one level deeper, inside a plain group, so raising it only
    /// among its direct siblings would not be enough to bring it above the button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_modal_prompt_built_before_a_sibling_button_is_drawn_over_it_and_takes_its_presses(bool nested)
    {
        var clicks = new List<string>();
        Panel? prompt = null;
        Button? keep = null, delete = null;
        using var ui = new UiFixture(build: f =>
        {
            var settings = f.Add<Panel>("Settings", null, new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
            var parent = nested ? f.Add<Widget>("Group", settings.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920)).Transform : settings.Transform;
            prompt = f.Add<Panel>("Prompt", parent, new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
            prompt.Modal = true;
            // Both buttons have the same offset in parents of the same size and centre, so one
            // point lies over both and only the draw order decides which is hit.
            keep = f.AddButton("Keep", prompt.Transform, new Vector2(0, -300), () => clicks.Add("keep"));
            delete = f.AddButton("DeleteAccount", settings.Transform, new Vector2(0, -300), () => clicks.Add("delete account"));
        });
        var order = new List<Widget>();
        UiSystem.CollectInDrawOrder(ui.Canvas, order);

        Assert.True(order.IndexOf(prompt!) > order.IndexOf(delete!.GetComponent<Image>()!), "the prompt is drawn under the button");
        Assert.Same(keep, ui.Rt.UI.HitTest(Centre(delete)));
        ui.Pointer.Press(Centre(delete));
        ui.Rt.Frame(1f / 60);
        ui.Pointer.Release(Centre(delete));
        ui.Rt.Frame(1f / 60);
        Assert.Equal(["keep"], clicks);

        // With the prompt hidden the same point reaches the lower button, so a modal layer blocks
        // only while it is active.
        prompt!.GameObject.SetActive(false);
        Assert.Same(delete, ui.Rt.UI.HitTest(Centre(delete)));
    }

    [Fact]
    public void A_press_on_a_control_or_anywhere_over_an_open_modal_layer_belongs_to_the_interface_until_it_is_released()
    {
        var clicks = 0;
        Widget? prompt = null;
        Button? below = null;
        using var ui = new UiFixture(build: f =>
        {
            below = f.AddButton("Below", null, new Vector2(0, 400), () => clicks++);
            // a bare modal layer: no picture, no handler of its own
            prompt = f.Add<Widget>("Prompt", null, new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
            prompt.Modal = true;
            prompt.GameObject.SetActive(false);
        });
        // This point is away from the button, so until the prompt opens there is no control under
        // it.
        var open = new Vector2(540, 200);
        var button = Centre(below!);

        ui.Pointer.Press(open);
        ui.Rt.Frame(1f / 60);
        Assert.False(ui.Rt.UI.PressOnInterface);
        ui.Pointer.Release(open);
        ui.Rt.Frame(1f / 60);

        // The press starts on the button and the pointer then leaves it. Ownership is decided
        // where the press began, so PressOnInterface stays true over empty space until the
        // release.
        ui.Pointer.Press(button).Move(open);
        ui.Rt.Frame(1f / 60);
        ui.Rt.Frame(1f / 60);
        Assert.True(ui.Rt.UI.PressOnInterface);
        ui.Pointer.Release(open);
        ui.Rt.Frame(1f / 60);
        ui.Rt.Frame(1f / 60);
        Assert.False(ui.Rt.UI.PressOnInterface);

        prompt!.GameObject.SetActive(true);
        // HitTest gives null because the bare layer takes no presses itself, yet it still hides
        // the button. A null hit therefore does not mean that the press is free for the game, as
        // the next press shows.
        Assert.Null(ui.Rt.UI.HitTest(button));
        ui.Pointer.Press(open);
        ui.Rt.Frame(1f / 60);
        Assert.True(ui.Rt.UI.PressOnInterface);
        ui.Pointer.Release(open);
        ui.Rt.Frame(1f / 60);
        ui.Pointer.Click(ui.Rt, button);
        // Zero covers both attempts on the button: the press that was dragged off it and the click
        // made under the modal layer.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Button_under_a_hidden_panel_cannot_be_clicked_and_works_again_when_shown()
    {
        var clicks = 0;
        Panel? panel = null;
        Button? button = null;
        using var ui = new UiFixture(build: f =>
        {
            panel = f.Add<Panel>("Settings", null, new Vector2(0.5f), Vector2.Zero, new Vector2(800, 800));
            button = f.AddButton("Music", panel.Transform, Vector2.Zero, () => clicks++);
        });
        // The point is taken while the panel is still shown, so both clicks land on the same
        // place.
        var at = Centre(button!);

        // Only the parent is switched off. The button's own object is not touched, so the hit test
        // has to take the state of its ancestors into account.
        panel!.GameObject.SetActive(false);
        ui.Pointer.Click(ui.Rt, at);
        Assert.Equal(0, clicks);
        Assert.Null(ui.Rt.UI.HitTest(at));

        panel.GameObject.SetActive(true);
        ui.Pointer.Click(ui.Rt, at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_panel_drawn_over_a_button_takes_the_press_instead()
    {
        var clicks = 0;
        Button? button = null;
        using var ui = new UiFixture(build: f =>
        {
            button = f.AddButton("Below", null, Vector2.Zero, () => clicks++);
            // The cover is added later and is therefore drawn on top. It is neither modal nor
            // given a handler, so being a panel is enough to stop the press.
            f.Add<Panel>("Cover", null, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
        });

        ui.Pointer.Click(ui.Rt, Centre(button!));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Release_away_from_the_button_gives_release_but_no_click()
    {
        var events = new List<string>();
        Button? button = null;
        using var ui = new UiFixture(build: f =>
        {
            button = f.AddButton("Icon", null, Vector2.Zero, () => events.Add("click"));
            button.OnPress.AddListener(() => events.Add("press"));
            button.OnRelease.AddListener(() => events.Add("release"));
        });

        ui.Pointer.Press(Centre(button!));
        ui.Pointer.Move(new Vector2(5, 5));
        // The release still goes to the button that was pressed, though the pointer is now in the
        // screen's corner; a click also needs the release to be over the button.
        ui.Pointer.Release(new Vector2(5, 5));
        ui.Rt.RunFrames(3);

        Assert.Equal(new[] { "press", "release" }, events);
    }

    [Fact]
    public void Button_that_is_not_interactable_ignores_clicks_but_reports_press_and_release()
    {
        var events = new List<string>();
        Button? button = null;
        using var ui = new UiFixture(build: f =>
        {
            button = f.AddButton("Next", null, Vector2.Zero, () => events.Add("click"));
            button.OnPress.AddListener(() => events.Add("press"));
            button.OnRelease.AddListener(() => events.Add("release"));
        });
        button!.Interactable = false;

        ui.Pointer.Click(ui.Rt, Centre(button));
        button.Interactable = true;
        ui.Pointer.Click(ui.Rt, Centre(button));

        // The first pair comes from the click while not interactable, the last three from the
        // click after it was enabled again. Release is reported before click.
        Assert.Equal(new[] { "press", "release", "press", "release", "click" }, events);
    }

    [Fact]
    public void Press_on_a_plain_child_image_goes_to_the_widget_above_that_takes_presses()
    {
        var presses = 0;
        Image? icon = null;
        using var ui = new UiFixture(build: f =>
        {
            var power = f.Add<Image>("Rewind", null, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            power.OnPress.AddListener(() => presses++);
            // The glyph is on top at the shared centre but has no listener, so the press climbs to
            // its parent, which has one. A count of 1 also shows that it is delivered once.
            icon = f.Add<Image>("Glyph", power.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        });

        ui.Pointer.Click(ui.Rt, Centre(icon!));

        Assert.Equal(1, presses);
    }

    [Fact]
    public void While_the_pointer_is_captured_only_an_overlay_canvas_gets_clicks()
    {
        var clicks = new List<string>();
        Button? game = null;
        Button? close = null;
        Canvas? adCanvas = null;
        using var ui = new UiFixture(build: f =>
        {
            game = f.AddButton("Pause", null, new Vector2(0, 400), () => clicks.Add("pause"));
            adCanvas = new GameObject(f.Rt, "Ad").AddComponent<Canvas>();
            adCanvas.SortOrder = 100;
            adCanvas.IsOverlay = true;
            close = f.AddButton("Close", adCanvas.Transform, new Vector2(0, -400), () => clicks.Add("close"));
        });

        // Capture is a flag on the input, separate from the overlay canvas. Of the four clicks the
        // first and third are dropped because the flag is set, even when the ad is hidden, and the
        // last gets through once it is cleared.
        ui.Rt.Input.PointerCaptured = true;
        ui.Pointer.Click(ui.Rt, Centre(game!));
        ui.Pointer.Click(ui.Rt, Centre(close!));
        adCanvas!.GameObject.SetActive(false);
        ui.Pointer.Click(ui.Rt, Centre(game!));
        ui.Rt.Input.PointerCaptured = false;
        ui.Pointer.Click(ui.Rt, Centre(game!));

        Assert.Equal(new[] { "close", "pause" }, clicks);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var ran = 0;
        Button? button = null;
        using var ui = new UiFixture(build: f =>
        {
            // The throwing handler is registered first, so the counter behind it moves only if the
            // failure is caught for each handler rather than around the whole list.
            button = f.AddButton("Shop", null, Vector2.Zero, () => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => ran++);
        });

        ui.Pointer.Click(ui.Rt, Centre(button!));
        // One more frame would show up a handler that ran again or an error logged a second time.
        ui.Rt.Frame(1f / 60);

        Assert.Equal(1, ran);
        var error = Assert.Single(ui.Rt.Log.Texts(LogLevel.Error));
        Assert.StartsWith("UI handler on \"Shop\" failed: InvalidOperationException: boom", error);
    }

    [Fact]
    public void Toggle_click_flips_it_and_reports_each_change_once()
    {
        var changes = new List<bool>();
        Toggle? toggle = null;
        Image? check = null;
        using var ui = new UiFixture(build: f =>
        {
            var back = f.Add<Image>("Music", null, new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
            // The toggle sits on the image's own object and so shares its rectangle, which gives
            // Centre(toggle) a real area to click.
            toggle = back.GameObject.AddComponent<Toggle>();
            check = f.Add<Image>("Checkmark", back.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
            toggle.Checkmark = check;
            toggle.OnValueChanged.AddListener(changes.Add);
        });
        Assert.False(check!.Enabled);

        ui.Pointer.Click(ui.Rt, Centre(toggle!));
        Assert.True(toggle!.IsOn);
        Assert.True(check.Enabled);
        // Setting the value it already has reports nothing, and the silent setter turns it off
        // unreported. The next click therefore gives the second true, and the last assignment
        // gives the false.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        ui.Pointer.Click(ui.Rt, Centre(toggle));
        toggle.IsOn = false;

        Assert.Equal(new[] { true, true, false }, changes);
    }
}
