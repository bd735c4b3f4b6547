/*
 * Drives the cube's movement and energy pickup behaviours frame by frame in a real Runtime and
 * checks velocities, flags and counters. A movement test builds an empty level, places blocks or a
 * height mark, adds a cube through Worlds.Cube, then alternates queued input or a set velocity
 * with frames. Input queued with Then takes effect in the next frame, so a Frame call has to come
 * between queuing and asserting. Expected speeds are impulse divided by the cube's mass of 2.75.
 * The pickup tests further down build their own Runtime, because the fake services and the haptic
 * setting must be in place before the level loads.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Game;

public class PlayerMovementTests
{
    static GameObject Block(Runtime rt, string tag, Vector3 at, Vector3 size)
    {
        var block = new GameObject(rt, tag) { Tag = tag };
        block.Transform.Position = at;
        block.Transform.LocalScale = size;
        block.AddComponent(new BoxCollider());
        return block;
    }

    /// <summary>
    /// The level is empty on purpose, so the objects a test adds are the only ones in play. The
    /// caller owns the Runtime and must dispose it.
    /// </summary>
    static Runtime World()
    {
        var rt = new Runtime();
        rt.Catalog.Add("Level 1", _ => { });
        rt.Scenes.Load("Level 1");
        return rt;
    }

    [Fact]
    public void Standing_across_two_ground_blocks_stays_grounded_until_both_are_gone()
    {
        using var rt = World();
        // The two blocks meet at x = 0 and the cube reaches from -0.25 to 0.25, so it rests on
        // both at once. Their tops are at -0.25, level with the underside of a 0.5 cube at y = 0.
        var a = Block(rt, Tags.Grounded, new Vector3(-1, -0.5f, 0), new Vector3(2, 0.5f, 1));
        var b = Block(rt, Tags.Grounded, new Vector3(1, -0.5f, 0), new Vector3(2, 0.5f, 1));
        var (_, m, _) = Worlds.Cube(rt, 1, new Vector3(0, 0, 0));
        rt.RunFrames(30);
        Assert.Equal(2, m.groundContactCount);
        rt.DestroyNow(a);
        rt.RunFrames(2);
        Assert.True(m.isGrounded);
        Assert.Equal(1, m.groundContactCount);
        rt.DestroyNow(b);
        rt.RunFrames(2);
        Assert.False(m.isGrounded);
        Assert.Equal(0, m.groundContactCount);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(9, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    public void Touching_a_wall_hops_the_cube_up_once_per_contact_except_for_skins_1_7_8(int skin, bool hops)
    {
        using var rt = World();
        // The near face is at x = 0.75 and the cube's right side at 0.25, so at 3 units a second
        // it arrives after about 10 frames of 1/60 s. The height of 20 keeps the wall beside the
        // cube while it rises.
        Block(rt, Tags.Wall, new Vector3(1, 0, 0), new Vector3(0.5f, 20, 1));
        var (_, m, body) = Worlds.Cube(rt, skin, new Vector3(0, 0, 0));
        // Without gravity, vertical speed can come only from the hop, so a skin that does not hop
        // must peak at exactly 0.
        body.UseGravity = false;
        rt.Frame(1f / 60);
        body.Velocity = new Vector3(3, 0, 0);
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            rt.Frame(1f / 60);
            peak = MathF.Max(peak, body.Velocity.Y);
        }
        // An impulse of 20 on a mass of 2.75 gives about 7.27 units a second, compared to one
        // decimal.
        Assert.Equal(hops ? 20f / 2.75f : 0f, peak, 1);
        Assert.Equal(hops, m.touchedWall);
        // still against the wall: no second hop
        body.Velocity = new Vector3(3, 0, 0);
        rt.RunFrames(10);
        Assert.True(body.Velocity.Y <= peak + 0.01f);

        // away from the wall and back: the next contact hops again
        body.Velocity = new Vector3(-3, 0, 0);
        rt.RunFrames(20);
        Assert.False(m.touchedWall);
        body.Velocity = new Vector3(3, 0, 0);
        // Here the gain within one frame is measured, not the speed itself, so vertical speed left
        // from earlier cannot pass for a new hop.
        var second = float.NegativeInfinity;
        for (var i = 0; i < 30; i++)
        {
            var vy = body.Velocity.Y;
            rt.Frame(1f / 60);
            second = MathF.Max(second, body.Velocity.Y - vy);
        }
        Assert.Equal(hops ? 20f / 2.75f : 0f, second, 1);
    }

    [Fact]
    public void On_a_jump_pad_a_touch_on_each_half_fires_one_high_jump_of_forty()
    {
        using var rt = World();
        var input = InputQueue.On(rt);
        Block(rt, Tags.Jumper, new Vector3(0, -0.5f, 0), new Vector3(4, 0.5f, 1));
        // Starting 0.01 low makes the cube overlap the pad's top at -0.25, so contact exists from
        // the beginning.
        var (_, m, body) = Worlds.Cube(rt, 4, new Vector3(0, -0.01f, 0));
        rt.RunFrames(20);
        Assert.True(m.canJumpHigher);
        // The default screen is 1080 wide, so x = 200 falls in the left half and x = 900 in the
        // right. One half alone must not launch the cube.
        input.Then(i => i.BeginTouch(1, new Vector2(200, 900)));
        rt.Frame(1f / 60);
        Assert.True(m.leftTouch);
        Assert.Equal(0f, body.Velocity.Y, 1);
        input.Then(i => i.BeginTouch(2, new Vector2(900, 900)));
        rt.Frame(1f / 60);
        // 40 / 2.75 is 14.55. One decimal is strict enough to notice a single frame of gravity,
        // which would take off about 0.16.
        Assert.Equal(40f / 2.75f, body.Velocity.Y, 1);
        Assert.False(m.leftTouch || m.rightTouch || m.canJumpHigher);
        // pressing again in flight does nothing: the jump pad is no longer touched
        input.Then(i => { i.EndTouch(1); i.EndTouch(2); });
        rt.Frame(1f / 60);
        input.Then(i => { i.BeginTouch(3, new Vector2(200, 900)); i.BeginTouch(4, new Vector2(900, 900)); });
        var v = body.Velocity.Y;
        rt.Frame(1f / 60);
        Assert.True(body.Velocity.Y < v);
        // The timer of the first jump must still be running. The pattern also counts a null
        // coroutine as not running.
        Assert.Equal(1, m.jumpCoroutine is { IsRunning: true } ? 1 : 0);
    }

    [Fact]
    public void A_cancelled_touch_leaves_its_half_set_and_an_ended_one_clears_it()
    {
        using var rt = World();
        var input = InputQueue.On(rt);
        var (_, m, body) = Worlds.Cube(rt, 4, new Vector3(0, 0, 0));
        body.UseGravity = false;
        // 539 and 540 are the two pixels either side of the middle of a 1080-wide screen, so this
        // pins the boundary: 540 already belongs to the right half.
        input.Then(i => { i.BeginTouch(1, new Vector2(539, 100)); i.BeginTouch(2, new Vector2(540, 100)); });
        rt.Frame(1f / 60);
        Assert.True(m.leftTouch && m.rightTouch);
        input.Then(i => { i.CancelTouch(1); i.EndTouch(2); });
        rt.Frame(1f / 60);
        Assert.True(m.leftTouch);
        Assert.False(m.rightTouch);
    }

    [Fact]
    public void Three_seconds_after_a_high_jump_the_cube_is_stopped_and_gravity_points_down()
    {
        using var rt = World();
        var (_, m, body) = Worlds.Cube(rt, 4, new Vector3(0, 0, 0));
        rt.Frame(1f / 60);
        // Gravity is turned upward first, so the final check proves that the end of the jump sets
        // it downward.
        rt.Physics.Gravity = new Vector3(0, 9.81f, 0);
        // The frame above may already have given the cube some falling speed, so the jump is
        // checked as a difference.
        var before = body.Velocity.Y;
        m.Jump(40);
        Assert.Equal(40f / 2.75f, body.Velocity.Y - before, 2);
        var start = rt.Time.NowPrecise;
        while (m.jumpCoroutine!.IsRunning) rt.Frame(1f / 60);
        // The wait can only end on a frame, so it may run up to one frame past three seconds; the
        // extra half frame absorbs rounding.
        Assert.InRange(rt.Time.NowPrecise - start, 3.0, 3.0 + 1.5 / 60);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(0, -9.81f, 0), rt.Physics.Gravity);
        Assert.True(m.allowHorizontalInput);
    }

    [Fact]
    public void Above_the_height_mark_the_cube_falls_upward_and_steers_at_ten_times_the_tilt()
    {
        using var rt = World();
        var input = InputQueue.On(rt);
        var mark = new GameObject(rt, "GravityHeightTrigger") { Tag = Tags.GravityHeightTrigger };
        mark.Transform.Position = new Vector3(0, 1, 0);
        // The cube starts at y = 2, above the mark at y = 1, which is what turns gravity upward.
        // The mark is placed before the cube exists.
        var (_, m, body) = Worlds.Cube(rt, 4, new Vector3(0, 2, 0));
        input.Then(i => i.SetTilt(0.4f));
        rt.Frame(1f / 60);
        Assert.Equal(new Vector3(0, 9.81f, 0), rt.Physics.Gravity);
        rt.RunFrames(30);
        // A tilt of 0.4 times ten gives 4 units a second sideways.
        Assert.Equal(4f, body.Velocity.X, 3);
        Assert.True(body.Velocity.Y > 4f);
        Assert.True(m.Transform.Position.Y > 2.5f);
    }

    [Fact]
    public void Below_the_height_mark_or_without_one_gravity_stays_down()
    {
        using var rt = World();
        var mark = new GameObject(rt, "GravityHeightTrigger") { Tag = Tags.GravityHeightTrigger };
        mark.Transform.Position = new Vector3(0, 5, 0);
        Worlds.Cube(rt, 4, new Vector3(0, 2, 0));
        rt.RunFrames(10);
        Assert.Equal(new Vector3(0, -9.81f, 0), rt.Physics.Gravity);
    }
}

public class CollectEnergyTests
{
    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void Two_pickups_half_a_second_apart_count_two_and_switch_the_sparks_off_after_each(int? haptic, int vibrations)
    {
        using var rt = new Runtime();
        var device = Services.FakeServices.Register(rt).Device;
        // With null the setting stays unwritten, and the first row expects that to vibrate just
        // like 1.
        if (haptic is { } h) rt.Prefs.SetInt(Keys.Haptic, h);
        rt.Catalog.Add("Level 1", _ => { });
        rt.Scenes.Load("Level 1");
        var (cube, _, body) = Worlds.Cube(rt, 4, new Vector3(0, 0, 0));
        body.UseGravity = false;
        var sparks = new GameObject(rt, "Collect", cube.Transform);
        // The inner AddComponent runs first, so the sound source is on the cube before the pickup
        // behaviour is added.
        var collect = cube.AddComponent(new CollectEnergy { chargeSound = cube.AddComponent(new SoundSource { Clip = AudioClip.Tone("charge", 600, 0.2f) }) });
        rt.Frame(0.05f);
        Assert.False(sparks.ActiveSelf);

        GameObject Item()
        {
            var item = new GameObject(rt, "Energy") { Tag = Tags.Energy };
            item.Transform.LocalScale = new Vector3(0.4f);
            item.AddComponent(new SphereCollider { IsTrigger = true });
            return item;
        }
        var first = Item();
        // -1 means not collected yet. The loop gives up after 10 frames, so a missed pickup fails
        // the asserts below instead of hanging.
        var t0 = -1.0;
        for (var i = 0; i < 10 && t0 < 0; i++)
        {
            rt.Frame(0.05f);
            if (collect.EnergyAmount == 1) t0 = rt.Time.NowPrecise;
        }
        Assert.True(sparks.ActiveSelf);
        Assert.False(first.Exists());
        Assert.True(collect.chargeSound!.IsPlaying);
        while (rt.Time.NowPrecise < t0 + 0.5 - 1e-6) rt.Frame(0.05f);
        // The wait above stops a millionth of a second early, so rounding in the summed 0.05 steps
        // does not cost an extra frame.
        Item();
        rt.Frame(0.05f);
        Assert.Equal(2, collect.EnergyAmount);
        while (rt.Time.NowPrecise < t0 + 1.35) rt.Frame(0.05f);
        // Still lit about 1.35 s after the first pickup, the sparks must be off two frames of 0.05
        // s later, which leaves a narrow window for the second pickup's switch-off.
        Assert.True(sparks.ActiveSelf);
        rt.Frame(0.05f);
        rt.Frame(0.05f);
        Assert.False(sparks.ActiveSelf);
        Assert.Equal(2, collect.EnergyAmount);
        Assert.Equal(vibrations, device.Vibrations);
    }
}
