using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Boards;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Game;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Content;

/// <summary>
/// The main canvas "GameIn" around the in-game HUD: the start panel, the characters, settings and levels
/// panels with the back button, and in the in-game panel the pause menu, the level-complete panel and the
/// revive panel. The behaviours behind the buttons live on the canvas object.
/// </summary>
public static class MenuCanvasBuilder
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Middle = new(0.5f, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>How a level entry looks while its level is locked; the list lights the unlocked ones.</summary>
    public static readonly Color LockedEntry = new(0.25f, 0.27f, 0.35f, 0.85f);
    /// <summary>The delete prompt's card: opaque, in the shade's hue.</summary>
    public static readonly Color PromptCard = new(0.1f, 0.11f, 0.2f, 1f);

    public static readonly Color LockedText = new(0.6f, 0.6f, 0.65f, 1f);
    /// <summary>The lock on a level entry, taken away when the list lights the entry.</summary>
    public const string LockName = "Lock";

    static Sprite ReviveDisc() => MadeOnce.Disc("revive-disc", 128);

    /// <summary>Paints the revive panel's disc now (see <see cref="GameContent.Prepare"/>).</summary>
    internal static void Prepare() => ReviveDisc();

    public static void Build(Runtime runtime, GameObject canvas, GameObject inGamePanel)
    {
        var functions = canvas.AddComponent<NeededFunctions>();
        var startScreen = canvas.AddComponent<StartScreen>();
        var buttons = canvas.AddComponent<CanvasButtons>();
        canvas.AddComponent<LevelManager>();

        var start = BuildStartPanel(runtime, canvas.Transform, startScreen, buttons);
        var characters = BuildSidePanel(runtime, canvas.Transform, "CharactersPanel", "Shop");
        ShopPanelBuilder.Build(runtime, canvas, characters, start);
        var settings = BuildSidePanel(runtime, canvas.Transform, "SettingsPanel", "Settings");
        var prompt = Ui.Panel(runtime, "DeletePromptPanel", settings.Transform, Ui.Shade, active: false, modal: true);
        // a card of its own, so the settings' rows under the shade do not read through the question
        new GameObject(runtime, "Card", prompt.Transform).AddComponent(new Image { Color = PromptCard, Skin = WidgetSkin.Card, RaycastTarget = false })
            .PlaceAt(Middle, new Vector2(0, 100), new Vector2(940, 400));
        Ui.Text(runtime, "Question", prompt.Transform, "Delete your account?", Middle, new Vector2(0, 200), new Vector2(900, 120));
        Ui.Button(runtime, "Delete", prompt.Transform, "Delete", Middle, new Vector2(-220, 0), new Vector2(380, 140), functions.DeleteAccount);
        Ui.Button(runtime, "Keep", prompt.Transform, "Keep", Middle, new Vector2(220, 0), new Vector2(380, 140), () => buttons.DeleteAccountPrompt(false));
        Ui.Button(runtime, "DeleteAccount", settings.Transform, "Delete account", Middle, new Vector2(0, -300), new Vector2(600, 140),
            () => buttons.DeleteAccountPrompt(true));
        Ui.Button(runtime, "SignOut", settings.Transform, "Sign out", Middle, new Vector2(0, -480), new Vector2(600, 140), functions.SignOut);
        var levels = BuildLevelsPanel(runtime, canvas.Transform, functions);
        var back = Ui.Button(runtime, "BackButton", canvas.Transform, "Back", new Vector2(0, 1), new Vector2(170, -110), new Vector2(260, 120),
            buttons.BackToMainMenu).GameObject;
        back.SetActive(false);

        BuildInGameExtras(runtime, inGamePanel.Transform, functions);
        SettingsPanelBuilder.Build(runtime, canvas, settings, start, inGamePanel.Transform);
        canvas.AddComponent(new ButtonSounds { clickSound = GameSounds.Effect(canvas, GameSounds.Button()) });

        canvas.AddComponent(new CanvasManager
        {
            StartPanel = start,
            InGamePanel = inGamePanel,
            CharactersPanel = characters,
            backButton = back,
            SettingsPanel = settings,
            LevelsPanel = levels,
        });

        var deathSound = new GameObject(runtime, "PlayerDeathSound");
        deathSound.AddComponent(new PlayerDeathSound { deathSound = GameSounds.Effect(deathSound, GameSounds.Death()) });
    }

    static GameObject BuildStartPanel(Runtime runtime, Transform canvas, StartScreen startScreen, CanvasButtons buttons)
    {
        var panel = Ui.Panel(runtime, "StartPanel", canvas);
        Ui.Text(runtime, "Title", panel.Transform, "CUBE ASCENT", Top, new Vector2(0, -360), new Vector2(1000, 200), fontSize: 120);
        Ui.Button(runtime, "PlayButton", panel.Transform, "Play", Middle, new Vector2(0, 120), new Vector2(560, 180), startScreen.LoadLevel, fontSize: 84).FocusFirst = true;
        Ui.Button(runtime, "BotModeButton", panel.Transform, "Race the bot", Middle, new Vector2(0, -100), new Vector2(560, 150), startScreen.LoadBotMode);
        Ui.Button(runtime, "LevelsButton", panel.Transform, "Levels", Middle, new Vector2(0, -290), new Vector2(560, 150), buttons.ShowLevels);
        Ui.Button(runtime, "SkinsButton", panel.Transform, "Shop", Bottom, new Vector2(-200, 220), new Vector2(340, 140), buttons.ShowSkins);
        Ui.Button(runtime, "SettingsButton", panel.Transform, "Settings", Bottom, new Vector2(200, 220), new Vector2(340, 140), buttons.ShowSettings);
        return panel;
    }

    static GameObject BuildSidePanel(Runtime runtime, Transform canvas, string name, string title)
    {
        var panel = Ui.Panel(runtime, name, canvas, Ui.Shade, active: false);
        Ui.Text(runtime, "Title", panel.Transform, title, Top, new Vector2(0, -260), new Vector2(900, 160), fontSize: 96);
        return panel;
    }

    /// <summary>72 entries "Level 1".."Level 72" tagged "LevelTag", each bound to loading its level.</summary>
    static GameObject BuildLevelsPanel(Runtime runtime, Transform canvas, NeededFunctions functions)
    {
        var panel = Ui.Panel(runtime, "LevelsPanel", canvas, Ui.Shade, active: false);
        Ui.Text(runtime, "Title", panel.Transform, "Levels", Top, new Vector2(0, -260), new Vector2(900, 140), fontSize: 96);
        var grid = new GameObject(runtime, "Grid", panel.Transform);
        grid.AddComponent(new Widget()).Place(new Vector2(0, 0), new Vector2(1, 1), Middle, new Vector2(0, -150), new Vector2(-80, -560));
        // 8 x 9 entries fit the grid below the title and the back button, so all 72 are on screen
        const int columns = 8;
        const float cell = 113f, gap = 12f;
        var bests = panel.AddComponent<LevelBests>();
        for (var n = 1; n <= SceneRules.LevelCount; n++)
        {
            var index = n;
            var column = (n - 1) % columns;
            var row = (n - 1) / columns;
            var entry = new GameObject(runtime, SceneRules.LevelSceneName(n), grid.Transform) { Tag = Tags.LevelTag };
            entry.AddComponent(new Image { Color = LockedEntry })
                .PlaceAt(new Vector2(0, 1), new Vector2(column * (cell + gap), -row * (cell + gap)), new Vector2(cell, cell));
            // locked until the list lights it: no hover, no click, a lock in its corner
            var button = entry.AddComponent(new Button { Interactable = false });
            button.OnClick.AddListener(() => functions.LoadLevelByIndex(index));
            var label = new GameObject(runtime, "Number", entry.Transform);
            label.AddComponent(new Label { Text = n.ToString(CultureInfo.InvariantCulture), FontSize = 64, Color = LockedText }).Stretch();
            new GameObject(runtime, LockName, entry.Transform).AddComponent(new Icon { Glyph = IconNames.Lock, Color = new Color(1f, 0.85f, 0.4f, 0.95f) })
                .Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-4, -4), new Vector2(40, 40));
            // the level's best time on the leaderboards, on a dark strip along the entry's foot, shown when the list has one
            var strip = new GameObject(runtime, "Best", entry.Transform);
            strip.AddComponent(new Image { Color = new Color(0.08f, 0.08f, 0.12f, 0.8f), RaycastTarget = false }).Place(Vector2.Zero, new Vector2(1, 0.36f), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
            var best = new GameObject(runtime, "Text", strip.Transform).AddComponent(new Label { Text = "", FontSize = 38, Color = Color.White });
            best.Stretch();
            strip.SetActive(false);
            bests.bests[n] = (best, label.GetComponent<Widget>()!);
        }
        return panel;
    }

    static void BuildInGameExtras(Runtime runtime, Transform inGamePanel, NeededFunctions functions)
    {
        // placed in the HUD column by HudLayout
        Ui.Text(runtime, "LevelIndex", inGamePanel, "", new Vector2(0.5f, 1f), Vector2.Zero, HudLayout.LevelIndexSize, fontSize: 52)
            .GameObject.Tag = Tags.LevelIndexText;

        var complete = Ui.Panel(runtime, ObjectNames.CompleteLevelPanel, inGamePanel, Ui.Shade, active: false, modal: true);
        complete.AddComponent<DisableButtons>();
        var levelManager = () => runtime.FindOfType<LevelManager>();
        Ui.Text(runtime, "Title", complete.Transform, "Level complete!", Top, new Vector2(0, -380), new Vector2(1000, 160), fontSize: 96);
        // the stats label's first line is the level number, so the panel has no level label of its own
        var stats = Ui.Text(runtime, "Stats", complete.Transform, "", Middle, new Vector2(0, 220), new Vector2(900, 360), fontSize: 56);
        complete.AddComponent(new LevelStats { stats = stats });
        var next = Ui.Button(runtime, "NextButton", complete.Transform, "Next", Middle, new Vector2(220, -120), new Vector2(380, 150),
            () => levelManager()?.LoadNextLevel());
        next.GameObject.Tag = Tags.NextButton;
        var previous = Ui.Button(runtime, "PreviousButton", complete.Transform, "Previous", Middle, new Vector2(-220, -120), new Vector2(380, 150),
            () => levelManager()?.LoadPreviousLevel());
        previous.GameObject.Tag = Tags.PreviousButton;
        Ui.Button(runtime, "ReplayButton", complete.Transform, "Replay", Middle, new Vector2(-220, -300), new Vector2(380, 150), functions.ReloadLevel);
        Ui.Button(runtime, "MenuButton", complete.Transform, "Menu", Middle, new Vector2(220, -300), new Vector2(380, 150), functions.BackToMainScene);
        // the leaderboard under the buttons: the player's rank, then the top of the fastest board
        var board = complete.AddComponent(new LevelBoardPanel
        {
            rank = Ui.Text(runtime, "BoardRank", complete.Transform, "", Middle, new Vector2(0, -450), new Vector2(1040, 70), fontSize: 42),
            top = Ui.Text(runtime, "BoardTop", complete.Transform, "", Middle, new Vector2(0, -630), new Vector2(1040, 260), fontSize: 40),
            replayLevel = functions.ReloadLevel,
        });
        // shown while there are leaderboards to race on
        board.raceLeader = Ui.Button(runtime, "RaceLeaderButton", complete.Transform, "Race the leader's ghost", Middle, new Vector2(0, -835), new Vector2(640, 110),
            board.RaceLeader, fontSize: 48).GameObject;
        board.raceLeader.SetActive(false);

        var revive = Ui.Panel(runtime, "RevivePanel", inGamePanel, Ui.Shade, active: false, modal: true);
        // Escape pauses over it: the pause menu is then the only panel drawn
        revive.AddComponent(new HiddenUnderPanels { panelNames = [PauseMenu.MenuName] });
        Ui.Text(runtime, "Title", revive.Transform, "Continue?", Top, new Vector2(0, -420), new Vector2(900, 160), fontSize: 96);
        var control = new GameObject(runtime, "ReviveControl", revive.Transform);
        control.AddComponent(new Widget()).Stretch();
        var reviveFunctions = control.AddComponent<NeededFunctions>();
        // a light disc under the shrinking countdown, so its dark caption stays readable to the last moment
        new GameObject(runtime, "WatchAdTrack", control.Transform)
            .AddComponent(new Image { Color = new Color(0.85f, 0.95f, 0.88f, 0.75f), Sprite = Sprite.Disc("revive-disc", 128), RaycastTarget = false })
            .PlaceAt(Middle, new Vector2(0, 0), new Vector2(420, 420));
        var watch = new GameObject(runtime, "WatchAdButton", control.Transform);
        watch.AddComponent(new Image { Color = new Color(0.35f, 0.85f, 0.45f), FillMethod = FillMethod.Radial, Sprite = ReviveDisc() })
            .PlaceAt(Middle, new Vector2(0, 0), new Vector2(420, 420));
        var seconds = Ui.Text(runtime, "SecondsLeft", control.Transform, RevivePlayer.SecondsText(RevivePlayer.OfferSeconds), Middle, new Vector2(0, 300), new Vector2(600, 90), fontSize: 60);
        var reviver = control.AddComponent(new RevivePlayer { watchAd = watch, secondsLeft = seconds });
        watch.AddComponent<Button>().OnClick.AddListener(reviver.WatchAdForRevive);
        var caption = new GameObject(runtime, "Label", watch.Transform);
        caption.AddComponent(new Label { Text = "Watch ad\nto revive", FontSize = 56, Color = Ui.Ink }).Stretch();
        // giving up drops a standing ad request and closes the panel, as a countdown that runs out does
        Ui.Button(runtime, "GiveUpButton", control.Transform, "Restart", Middle, new Vector2(0, -360), new Vector2(420, 140), () =>
        {
            reviver.isWatchingAds = false;
            revive.SetActive(false);
            reviveFunctions.ReloadLevel();
        });

        // built last, so the pause menu is drawn over the revive panel it may be opened above
        var pause = Ui.Panel(runtime, PauseMenu.MenuName, inGamePanel, Ui.Shade, active: false, modal: true);
        Ui.Text(runtime, "Title", pause.Transform, "Paused", Top, new Vector2(0, -360), new Vector2(900, 160), fontSize: 96);
        var changeLevel = new GameObject(runtime, "ChangeLevel", pause.Transform);
        changeLevel.AddComponent(new Widget()).Stretch();
        var pauseMenu = inGamePanel.GameObject.AddComponent(new PauseMenu { pauseMenuUI = pause });
        Ui.Button(runtime, "ResumeButton", pause.Transform, "Resume", Middle, new Vector2(0, 200), new Vector2(560, 160), pauseMenu.Resume, fontSize: 72);
        Ui.Button(runtime, PauseMenu.ReplayName, pause.Transform, "Replay", Middle, new Vector2(0, 0), new Vector2(560, 150), pauseMenu.RestartLevel);
        Ui.Button(runtime, PauseMenu.ShuffleName, pause.Transform, "Shuffle", Middle, new Vector2(0, 0), new Vector2(560, 150), pauseMenu.ShuffleBotScenes)
            .GameObject.SetActive(false);
        Ui.Button(runtime, "MainMenuButton", pause.Transform, "Main menu", Middle, new Vector2(0, -200), new Vector2(560, 150), pauseMenu.BackToMainMenu);
        inGamePanel.Find("PauseButton")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(pauseMenu.Pause);
    }
}
