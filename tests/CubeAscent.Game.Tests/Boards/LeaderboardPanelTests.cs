/*
 * Plays the game in a GameWorld with fake leaderboard, replay and ghost services, then reads the
 * labels a player would see. The fakes go into w.Rt.Services before the level starts. For the
 * complete panel, Complete drives level 1 to its end and returns the two board labels, which the
 * tests compare with what the fakes were told to answer. Submitted and Asked keep the bytes handed
 * to the fakes, so a test can also check what the game sent. A service left unregistered is a case
 * of its own: without ILeaderboards the labels stay empty and the race button stays hidden.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Boards;
using CubeAscent.Game.Ghosts;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Boards;

/// <summary>The leaderboard on the level-complete panel and the bests on the level list, against a leaderboard service that answers as told.</summary>
public class LeaderboardPanelTests
{
    /// <summary>
    /// Answers from its fields with tasks that are already finished. Failure, when set, wins over
    /// Verdict, Board and Bests, but LeaderReplayAsync does not look at it. With no Failure, a test
    /// that completes a level has to set Verdict and Board, since both are used without a null
    /// check; the level list test gets by with Bests alone.
    /// </summary>
    sealed class FakeBoards : ILeaderboards
    {
        public Func<byte[], BoardVerdict>? Verdict;
        public LevelBoardView? Board;
        public IReadOnlyList<LevelBestView> Bests = [];
        public ServiceException? Failure;
        public readonly List<byte[]> Submitted = [];

        public Task<BoardVerdict> SubmitAsync(byte[] replay)
        {
            // Recorded before Failure is looked at, so an attempt sent while offline still counts
            // as submitted.
            Submitted.Add(replay);
            return Failure is not null ? Task.FromException<BoardVerdict>(Failure) : Task.FromResult(Verdict!(replay));
        }

        /// <summary>
        /// The asked level is written onto a copy, so one prepared board can answer for whichever
        /// level is played.
        /// </summary>
        public Task<LevelBoardView> BoardAsync(int level) =>
            Failure is not null ? Task.FromException<LevelBoardView>(Failure) : Task.FromResult(Board! with { Level = level });

        public Task<IReadOnlyList<LevelBestView>> BestsAsync() =>
            Failure is not null ? Task.FromException<IReadOnlyList<LevelBestView>>(Failure) : Task.FromResult(Bests);

        public byte[]? Leader;

        public Task<byte[]?> LeaderReplayAsync(int level) => Task.FromResult(Leader);
    }

    /// <summary>
    /// Gives the same path for whatever replay it is asked about; a null path stands for a replay
    /// that cannot be played here.
    /// </summary>
    sealed class FakeGhosts(GhostPath? path) : IReplayGhosts
    {
        public readonly List<byte[]> Asked = [];

        public Task<GhostPath?> PathOfAsync(byte[] replay)
        {
            Asked.Add(replay);
            return Task.FromResult(path);
        }
    }

    sealed class FixedReplay(byte[]? replay) : IAttemptReplay
    {
        public byte[]? CompletedReplay() => replay;
    }

    static readonly BoardLineView Leader = new(1, "climber_one", 6.55, 3, false);
    static readonly BoardLineView Guest = new(2, "Swift Otter 17", 7.05, 3, true);
    /// <summary>
    /// Guest is second by time (7.05 s against 6.55 s) but first by launches, because both players
    /// needed 3 and so share rank 1. The last two arguments carry that standing for the player,
    /// which is where "#2 fastest, #1 fewest launches" comes from when nothing was submitted.
    /// </summary>
    static readonly LevelBoardView TwoPlayers = new(1, [Leader, Guest], [Leader with { }, Guest with { Rank = 1 }], Guest, Guest with { Rank = 1 });

    /// <summary>Level 1 completed (the cube put into its hole); the panel's two board labels once they have settled.</summary>
    static (string Rank, string Top) Complete(GameWorld w)
    {
        w.Play("Level 1", frames: 30);
        var cube = w.Rt.FindWithTag(Tags.Player)!;
        var body = cube.GetComponent<RigidBody>()!;
        // With gravity off and no speed left, the cube's own motion does not carry it away from
        // the hole it is about to be put into.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.Position = w.Rt.Find("BlackHole")!.Transform.Position;
        var panel = w.Canvas("InGamePanel/CompleteLevelPanel");
        // Stops at the first frame that shows the panel; 600 frames is the limit, after which the
        // assert below reports a panel that never opened.
        for (var i = 0; i < 600 && !panel.ActiveSelf; i++) w.Rt.Frame(GameWorld.Dt);
        Assert.True(panel.ActiveSelf, "the complete panel did not open");
        // The panel opens before its labels are final, so a few more frames run before they are
        // read.
        w.Rt.RunFrames(5, GameWorld.Dt);
        return (w.Canvas("InGamePanel/CompleteLevelPanel/BoardRank").GetComponent<Label>()!.Text,
            w.Canvas("InGamePanel/CompleteLevelPanel/BoardTop").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_completed_attempt_is_submitted_and_the_panel_shows_the_rank_and_the_top_of_the_board()
    {
        using var w = new GameWorld();
        // The verdict's ranks 2 and 1 agree with the standing in TwoPlayers, so verdict and board
        // tell the same story.
        var boards = new FakeBoards { Verdict = _ => new BoardVerdict(true, null, 2, 1), Board = TwoPlayers };
        w.Rt.Services.Register<ILeaderboards>(boards);
        w.Rt.Services.Register<IAttemptReplay>(new FixedReplay("{\"format\":\"cubeascent-replay\"}"u8.ToArray()));
        var (rank, top) = Complete(w);
        // Assert.Single checks that there was exactly one submission and hands back its bytes,
        // which must be the recorded replay unchanged.
        Assert.Equal("{\"format\":\"cubeascent-replay\"}", System.Text.Encoding.UTF8.GetString(Assert.Single(boards.Submitted)));
        Assert.Equal("Your rank: #2 fastest, #1 fewest launches", rank);
        Assert.Equal("Fastest\n1. climber_one  6.55 s\n2. Swift Otter 17  7.05 s  (you)\nFewest launches: climber_one (3)", top);
    }

    /// <summary>
    /// Each row holds the case, the whole rank label and the beginning of the top label. The test
    /// turns the case name into the state of the fakes.
    /// </summary>
    public static TheoryData<string, string, string> Answers() => new()
    {
        // the service played it and it did not come out as claimed: the board is still shown
        { "refused", "Not on the leaderboard: what its inputs do does not match its claim", "Fastest\n1. climber_one" },
        { "offline", "Leaderboard: offline", "" },
        { "failing", "Leaderboard unavailable just now", "" },
        // no attempt recorded (nothing submitted): the player's standing from before
        { "no replay", "Your rank: #2 fastest, #1 fewest launches", "Fastest\n1. climber_one" },
        // no leaderboards at all (no account service): nothing on the panel
        { "no leaderboards", "", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_panel_says_what_became_of_the_attempt(string answer, string rank, string topStart)
    {
        using var w = new GameWorld();
        // "refused" leaves Failure null, so the negative verdict is what the panel receives;
        // "offline" and "failing" fail the calls before Verdict is used.
        var boards = new FakeBoards
        {
            Verdict = _ => new BoardVerdict(false, "what its inputs do does not match its claim", null, null),
            Board = TwoPlayers,
            Failure = answer switch
            {
                "offline" => new ServiceException(ServiceErrorKind.Offline, "No network connection"),
                "failing" => new ServiceException(ServiceErrorKind.ServiceFailure, "The account service cannot be reached"),
                _ => null,
            },
        };
        if (answer != "no leaderboards") w.Rt.Services.Register<ILeaderboards>(boards);
        w.Rt.Services.Register<IAttemptReplay>(new FixedReplay(answer == "no replay" ? null : [1, 2, 3]));
        var (shownRank, shownTop) = Complete(w);
        Assert.Equal(rank, shownRank);
        Assert.StartsWith(topStart, shownTop);
        // Offline and failing attempts count as 1 because the fake records before it fails. A null
        // replay gives nothing to send, and without leaderboards this fake is never registered.
        Assert.Equal(answer is "no replay" or "no leaderboards" ? 0 : 1, boards.Submitted.Count);
    }

    [Fact]
    public void The_level_list_shows_each_levels_best_when_it_opens()
    {
        using var w = new GameWorld(unlocked: 5);
        // Level 3 is listed before level 1, so the strips must be matched by level number and not
        // by position in the list.
        w.Rt.Services.Register<ILeaderboards>(new FakeBoards { Bests = [new LevelBestView(3, "climber_one", 6.55, "Swift Otter 17", 1), new LevelBestView(1, "a", 12.04, "b", 4)] });
        // Gives null while the level's strip is hidden, which is how the test tells "no best
        // shown" from a shown time.
        string? Best(int n) => w.Canvas($"LevelsPanel/Grid/Level {n}/Best") is { ActiveSelf: true } strip ? strip.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text : null;
        Assert.Null(Best(3));
        w.Click(w.Canvas("StartPanel/LevelsButton"));
        w.Rt.RunFrames(3, GameWorld.Dt);
        // The list shows one decimal where the complete panel shows two: 6.55 becomes 6.6s and
        // 12.04 becomes 12.0s. Level 2 has no entry, so its strip stays hidden.
        Assert.Equal("6.6s", Best(3));
        Assert.Equal("12.0s", Best(1));
        Assert.Null(Best(2));
    }

    [Theory]
    [InlineData("a leader", "")]
    [InlineData("no leader", LevelBoardPanel.NoLeaderText)]
    [InlineData("not playable here", LevelBoardPanel.LeaderNotPlayableText)]
    public void Race_the_leaders_ghost_plays_the_level_again_against_the_fastest_verified_run(string leader, string said)
    {
        using var w = new GameWorld();
        var path = new GhostPath(2.5f, Enumerable.Range(0, 60).Select(i => (new Vector3(0, i * 0.1f, 0), Quaternion.Identity)));
        var boards = new FakeBoards { Verdict = _ => new BoardVerdict(true, null, 1, 1), Board = TwoPlayers, Leader = leader == "no leader" ? null : [7, 7, 7] };
        // The path is null in both failing cases, so the two messages can differ only by whether a
        // leader's replay was there to ask about.
        var ghosts = new FakeGhosts(leader == "a leader" ? path : null);
        w.Rt.Services.Register<ILeaderboards>(boards);
        w.Rt.Services.Register<IReplayGhosts>(ghosts);
        Complete(w);
        var race = w.Canvas("InGamePanel/CompleteLevelPanel/RaceLeaderButton");
        Assert.True(race.ActiveSelf);
        w.Click(race);
        w.Rt.RunFrames(30, GameWorld.Dt);
        if (leader == "a leader")
        {
            Assert.Equal([7, 7, 7], Assert.Single(ghosts.Asked));
            Assert.False(w.Canvas("InGamePanel/CompleteLevelPanel").ActiveSelf);
            var ghost = w.Rt.FindAllOfType<Ghost>().Single();
            // The ghost must hold the very path object the service returned, not an equal one.
            Assert.Same(path, ghost.path);
        }
        else
        {
            Assert.Equal(said, w.Canvas("InGamePanel/CompleteLevelPanel/BoardRank").GetComponent<Label>()!.Text);
            Assert.Empty(w.Rt.FindAllOfType<Ghost>());
        }
    }

    [Fact]
    public void Without_leaderboards_there_is_no_leader_to_race()
    {
        using var w = new GameWorld();
        // Ghosts are available here and leaderboards are not, which shows that a ghost service
        // alone does not bring up the button.
        w.Rt.Services.Register<IReplayGhosts>(new FakeGhosts(null));
        Complete(w);
        Assert.False(w.Canvas("InGamePanel/CompleteLevelPanel/RaceLeaderButton").ActiveSelf);
    }
}
