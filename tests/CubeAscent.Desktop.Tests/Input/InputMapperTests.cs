/*
 * Checks how device snapshots become the engine's pointer, touch and tilt input, through a real
 * runtime. Each test takes a runtime and feed from Rig, puts a snapshot in the feed and steps a
 * frame, during which the mapper turns that snapshot into the input state the asserts read. One
 * mapper lives as long as its rig, so the tilt reached in one frame is where the next one starts.
 */
using System.Numerics;
using CubeAscent.Desktop.Input;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Tests.Input;

public class InputMapperTests
{
    static readonly DeviceSnapshot Idle = new() { ScreenWidth = 540, ScreenHeight = 960, DeltaTime = 0.1f };

    /// <summary>Runs frames of a runtime whose input comes from the mapper, one device snapshot a frame.</summary>
    sealed class Feed(InputMapper mapper) : IInputSource
    {
        /// <summary>
        /// Stays in place until a test replaces it, so stepping several frames repeats the same
        /// held keys.
        /// </summary>
        public DeviceSnapshot Next = Idle;
        public void Poll(InputState input, long frame) => mapper.Apply(Next, input);
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it.
    /// </summary>
    static (Runtime Rt, Feed Feed) Rig()
    {
        var rt = new Runtime();
        var feed = new Feed(new InputMapper());
        rt.InputSource = feed;
        return (rt, feed);
    }

    [Fact]
    public void Mouse_is_the_primary_pointer_and_the_first_touch_with_y_measured_from_the_bottom()
    {
        var (rt, feed) = Rig();
        using var _ = rt;

        feed.Next = Idle with { Mouse = new Vector2(100, 60), MousePressed = true, MouseDown = true };
        rt.Frame(0.1f);
        Assert.True(rt.Input.PointerDown);
        // Window y runs down from the top, so 60 in a 960 high window becomes 960 - 60 = 900.
        Assert.Equal(new Vector2(100, 900), rt.Input.PointerPosition);
        Assert.Equal(new Touch(InputMapper.MouseTouchId, new Vector2(100, 900), TouchPhase.Began), Assert.Single(rt.Input.Touches));

        feed.Next = Idle with { Mouse = new Vector2(120, 60), MouseDown = true };
        rt.Frame(0.1f);
        Assert.True(rt.Input.PointerHeld);
        Assert.Equal(TouchPhase.Moved, rt.Input.GetTouch(0).Phase);

        feed.Next = Idle with { Mouse = new Vector2(120, 80), MouseReleased = true };
        rt.Frame(0.1f);
        Assert.True(rt.Input.PointerUp);
        Assert.Equal(new Vector2(120, 880), rt.Input.PointerPosition);
        Assert.Equal(TouchPhase.Ended, rt.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Tilt_ramps_towards_the_held_side_and_back_to_level()
    {
        var (rt, feed) = Rig();
        using var _ = rt;
        var seen = new List<float>();

        feed.Next = Idle with { TiltRightHeld = true };
        for (var i = 0; i < 5; i++)
        {
            rt.Frame(0.1f);
            seen.Add(rt.Input.Acceleration.X);
        }
        // Both sides held cancel out: the tilt falls by 0.4 in this frame, from 1 to 0.6, while a
        // single held side moves it by 0.3 a frame.
        feed.Next = Idle with { TiltLeftHeld = true, TiltRightHeld = true };
        rt.Frame(0.1f);
        seen.Add(rt.Input.Acceleration.X);
        feed.Next = Idle with { TiltLeftHeld = true };
        for (var i = 0; i < 3; i++)
        {
            rt.Frame(0.1f);
            seen.Add(rt.Input.Acceleration.X);
        }

        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f, 0.6f, 0.3f, 0f, -0.3f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Theory]
    [InlineData(0.1f, true, 1.0f)]
    [InlineData(-0.6f, false, -0.6f)]
    [InlineData(0.5f, true, 0.5f)]
    public void Gamepad_stick_beyond_its_dead_zone_sets_the_tilt_directly(float stick, bool rightKeyHeld, float expected)
    {
        var (rt, feed) = Rig();
        using var _ = rt;
        // A whole second in one snapshot lets a held key ramp to full tilt in a single frame. The
        // 0.1 stick is therefore ignored and gives 1.0, while 0.5 overrides the same key.
        feed.Next = Idle with { TiltRightHeld = rightKeyHeld, DeltaTime = 1f };

        feed.Next = feed.Next with { StickX = stick };
        rt.Frame(0.1f);

        Assert.Equal(expected, rt.Input.Acceleration.X, 3);
    }

}
