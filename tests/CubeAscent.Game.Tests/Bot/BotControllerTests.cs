using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Bot;

public class BotControllerTests
{
    /// <summary>
    /// A bot of mass 1 floating without gravity (so an impulse reads straight off its velocity) and the
    /// platforms of the case, which the rule only looks at; nothing touches anything.
    /// </summary>
    sealed class Race : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly BotController Bot;
        public readonly RigidBody Body;

        public Race(float botX, float botY, float botScale, params (float X, float Y, float Width)[] platforms)
        {
            Rt.Catalog.Add("Bot 808", _ => { });
            Rt.Scenes.Load("Bot 808");
            foreach (var (x, y, w) in platforms)
            {
                var p = new GameObject(Rt, "Platform") { Tag = Tags.Grounded };
                p.Transform.Position = new Vector3(x, y, 0);
                p.Transform.LocalScale = new Vector3(w, 0.5f, 1);
            }
            var bot = new GameObject(Rt, "BotPlayer") { Tag = Tags.Bot };
            bot.Transform.Position = new Vector3(botX, botY, 0);
            bot.Transform.LocalScale = new Vector3(botScale);
            Body = bot.AddComponent(new RigidBody { Mass = 1, UseGravity = false });
            Bot = bot.AddComponent<BotController>();
            Rt.Frame(0.01f);
            Bot.isGrounded = true;
        }

        public void Dispose() => Rt.Dispose();
    }

    public static TheoryData<float, float, Vector3> Moves => new()
    {
        // 3 units from the left edge (3): a far push towards x = 4.5
        { 0f, 0.5f, new Vector3(9.8f, 0, 0) },
        // 2 units from the edge, bot scale 0.5: d = |1 + 0.5 - 3| = 1.5, t = 0.5, h = v = 1.2
        { 1f, 0.5f, new Vector3(9.6f, 22.8f, 0) },
        // under the platform, left of its centre: a near push out to x = 1.5
        { 3.5f, 0.5f, new Vector3(-14f, 0, 0) },
        // right of the centre, within 1.5 of the right edge (5): a near push out to x = 6.5
        { 5.6f, 0.5f, new Vector3(14f, 0, 0) },
        // 3 units and more beyond the right edge: a far push back towards x = 3.5
        { 8.5f, 0.5f, new Vector3(-9.8f, 0, 0) },
        // 1.5 to 3 beyond the right edge (5): d = |7 - 0.5 - 5| = 1.5, a jump to the left
        { 7f, 0.5f, new Vector3(-9.6f, 22.8f, 0) },
        // a bot of scale 1 at x = 0.5: d = |0.5 + 1 - 3| = 1.5 as well
        { 0.5f, 1f, new Vector3(9.6f, 22.8f, 0) },
        // d = |1.4 + 0.5 - 3| = 1.1: h = 1 + 0.4 x 1.1 / 3, v = 1.4 - 0.4 x 1.1 / 3
        { 1.4f, 0.5f, new Vector3(8f * (1 + 0.4f * 1.1f / 3), 19f * (1.4f - 0.4f * 1.1f / 3), 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_grounded_bot_decides_by_its_distance_to_the_near_edge_of_the_lowest_platform_above(float x, float scale, Vector3 impulse)
    {
        using var race = new Race(x, 0, scale, (4, 5, 2), (-2, 9, 2), (0, -1, 6));
        race.Bot.Decide();
        Assert.Equal(impulse.X, race.Body.Velocity.X, 3);
        Assert.Equal(impulse.Y, race.Body.Velocity.Y, 3);
        Assert.Equal(0f, race.Body.Velocity.Z);
        Assert.Equal(new Vector3(4, 5, 0), race.Bot.closestPlatform);
    }

    [Fact]
    public void The_jump_writes_its_force_and_both_modifiers()
    {
        using var race = new Race(1, 0, 0.5f, (4, 5, 2));
        race.Bot.Decide();
        Assert.Equal("Jumping with force: (9.60, 22.80, 0.00) | Horizontal Modifier: 1.2, Vertical Modifier: 1.2", Assert.Single(race.Rt.Log.Texts(LogLevel.Info)));
    }

    [Fact]
    public void Of_two_platforms_at_the_same_height_the_first_listed_wins()
    {
        using var race = new Race(0, 0, 0.5f, (-4, 5, 2), (4, 5, 2));
        race.Bot.Decide();
        Assert.Equal(new Vector3(-4, 5, 0), race.Bot.closestPlatform);
        // left platform, right edge -3: 3 units away, so a far push towards -4.5
        Assert.Equal(-9.8f, race.Body.Velocity.X, 3);
    }

    [Fact]
    public void A_bot_above_every_platform_makes_no_move()
    {
        using var race = new Race(0, 10, 0.5f, (4, 5, 2), (0, -1, 6));
        race.Bot.Decide();
        Assert.Equal(Vector3.Zero, race.Body.Velocity);
        Assert.Equal(Vector3.Zero, race.Bot.closestPlatform);
        Assert.Empty(race.Rt.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_airborne_bot_decides_nothing_but_its_timer_still_restarts_every_interval()
    {
        using var race = new Race(0, 0, 0.5f, (4, 5, 2));
        race.Bot.isGrounded = false;
        race.Bot.timer = 0;
        race.Rt.RunFrames(5, 0.25f);
        Assert.Equal(1.25f, race.Bot.timer, 4);
        race.Rt.Frame(0.25f);
        Assert.Equal(0f, race.Bot.timer);
        Assert.Equal(Vector3.Zero, race.Body.Velocity);

        // grounded again, the next time the interval is up it pushes
        race.Bot.isGrounded = true;
        race.Rt.RunFrames(5, 0.25f);
        Assert.Equal(Vector3.Zero, race.Body.Velocity);
        race.Rt.Frame(0.25f);
        Assert.Equal(9.8f, race.Body.Velocity.X, 3);
    }

    [Fact]
    public void Landing_on_and_leaving_a_platform_sets_and_clears_the_grounded_flag()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Bot 808", _ => { });
        rt.Scenes.Load("Bot 808");
        var floor = new GameObject(rt, "Platform") { Tag = Tags.Grounded };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(6, 0.5f, 1);
        floor.AddComponent(new BoxCollider());
        var bot = new GameObject(rt, "BotPlayer") { Tag = Tags.Bot };
        bot.Transform.Position = new Vector3(0, 0.5f, 0);
        bot.Transform.LocalScale = new Vector3(0.5f);
        var body = bot.AddComponent(new RigidBody { Mass = 2.75f });
        bot.AddComponent(new BoxCollider());
        var controller = bot.AddComponent<BotController>();
        rt.Physics.Gravity = new Vector3(0, -9.81f, 0);
        rt.RunFrames(60, 1f / 60f);
        Assert.True(controller.isGrounded);

        body.AddForce(new Vector3(0, 20, 0), ForceMode.Impulse);
        rt.RunFrames(10, 1f / 60f);
        Assert.False(controller.isGrounded);
    }
}
