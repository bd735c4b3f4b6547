using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Account;

/// <summary>A player only ever plays a cube they own, whoever played on this device before and whatever its preference file says.</summary>
public class PlayerChangeTests
{
    sealed class World : IDisposable
    {
        public World(int chosen, string bought)
        {
            Rt = new Runtime(new RuntimeOptions());
            Services = FakeServices.Register(Rt);
            Services.Cloud.Store("cubeOwnings", bought);
            Services.Cloud.Store("currentLastLevel", "5");
            Rt.Prefs.SetInt(Keys.SelectedPlayer, chosen);
            GameContent.Register(Rt);
        }

        public Runtime Rt { get; }
        public FakeServices Services { get; }

        public void Dispose() => Rt.Dispose();

        public string Cube => Rt.FindWithTag(Tags.Player)?.Name ?? "(no cube)";

        /// <summary>Opens the shop and gives the cubes whose check icon it shows.</summary>
        public int[] Checked()
        {
            Rt.InFrame(() => Rt.FindOfType<CanvasManager>()!.ShowSkinPanel());
            Rt.RunFrames(2);
            return Rt.FindOfType<CharacterSelection>()!.checkIcons
                .Select((icon, k) => (icon, k)).Where(c => c.icon.ActiveSelf).Select(c => c.k + 1).ToArray();
        }
    }

    public static TheoryData<string, int, string, int> Choices => new()
    {
        // what the player chose, what their cloud list says they bought, the cube they play
        { "a bought cube", 5, "5,", 5 },
        { "a free cube", 3, "", 3 },
        { "the previous player's paid cube", 5, "", 1 },
        { "a cube in nobody's list (an edited preference file)", 7, "5,", 1 },
        { "no cube at all", 99, "5,", 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_level_starts_with_the_chosen_cube_only_when_the_player_owns_it(string what, int chosen, string bought, int played)
    {
        using var w = new World(chosen, bought);
        GameContent.Open(w.Rt, "Level 3");
        w.Rt.RunFrames(10);

        Assert.True(w.Cube.StartsWith($"Player {played}(", StringComparison.Ordinal), $"{what}: {w.Cube}");
        Assert.Equal(played, w.Rt.Prefs.GetInt(Keys.SelectedPlayer));
        Assert.Equal(0, w.Rt.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void After_a_sign_out_the_next_guest_starts_on_the_first_free_cube_shown_checked_in_the_shop()
    {
        using var w = new World(chosen: 5, bought: "5,");
        w.Rt.Scenes.Load(SceneRules.LoginScene);
        w.Rt.RunFrames(5);
        w.Rt.FindOfType<NeededFunctions>()!.SignInAnonymous();
        w.Rt.RunFrames(30);
        Assert.Equal(5, w.Rt.Prefs.GetInt(Keys.SelectedPlayer));

        // the player signs out; the next one on this device has bought nothing
        w.Rt.InFrame(() => LoginManager.Instance!.SignOut());
        w.Rt.RunFrames(10);
        w.Services.Cloud.Store("cubeOwnings", "");
        w.Rt.FindOfType<NeededFunctions>()!.SignInAnonymous();
        w.Rt.RunFrames(30);

        Assert.Equal(SceneRules.MainScene, w.Rt.Scenes.Loaded[0].Name);
        Assert.Equal(1, w.Rt.Prefs.GetInt(Keys.SelectedPlayer));
        Assert.Equal([1], w.Checked());
    }
}
