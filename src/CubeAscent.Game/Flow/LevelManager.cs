/*
 * Moves between numbered levels by unloading the scene in slot 1 and additively loading its
 * neighbour, and keeps the tagged number labels in step. The shared state is currentSceneIndex:
 * Initialize reads it from the played scene, the two moves set it to their target, and ShowNumber
 * writes it to the gathered labels. A move must therefore set it before calling UpdateLevelText.
 */
using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Flow;

/// <summary>The next and previous level moves and the labels that show the level number.</summary>
public sealed class LevelManager : Behaviour
{
    public int currentSceneIndex;
    public List<Label> currentLevelTexts = new();
    public CanvasManager? canvasManager;
    public bool notInitializedTexts = true;

    /// <summary>How many scenes the build holds: the modulus of the level moves (more than the 72 levels).</summary>
    public int scenesInBuild = 100;

    readonly List<GameObject> _tagged = new();
    /// <summary>
    /// Starts at a number no level has, so the first ShowNumber formats the text.
    /// </summary>
    int _textNumber = int.MinValue;
    string _text = "";

    protected override void OnStart()
    {
        canvasManager = FindOfType<CanvasManager>();
        Initialize();
    }

    protected override void OnFrame()
    {
        if (!canvasManager.Exists())
        {
            canvasManager = FindOfType<CanvasManager>();
            return;
        }
        // While the overlay stays up the flag alternates: a frame that finds it true gathers the
        // labels and clears it, and the next frame takes the else branch and sets it again. Labels
        // that appear meanwhile are picked up within two frames.
        if (canvasManager.InGamePanel.Exists() && canvasManager.InGamePanel.ActiveInHierarchy && notInitializedTexts)
        {
            Initialize();
            notInitializedTexts = false;
        }
        else
        {
            notInitializedTexts = true;
        }
    }

    public void Initialize()
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "LevelManager") is not { } n) return;
        currentSceneIndex = n;
        currentLevelTexts.Clear();
        Runtime.FindAllWithTag(Tags.LevelIndexText, _tagged);
        foreach (var obj in _tagged)
            if (obj.GetComponent<Label>() is { } label) currentLevelTexts.Add(label);
        ShowNumber();
    }

    public void UpdateLevelText()
    {
        Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        Prefs.Save();
        ShowNumber();
    }

    public void LoadNextLevel()
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "LevelManager.LoadNextLevel") is not { } current) return;
        // Has to come before the unlock test below: when the final level is also the saved last
        // level, that test would return without reaching the credits.
        if (current == SceneRules.LevelCount)
        {
            Scenes.Load(SceneRules.CreditsScene, LoadMode.Replace);
            return;
        }
        // With 5 saved as the last level, level 4 moves on to 5 but level 5 stays where it is.
        if (current >= Prefs.GetInt(Keys.CurrentLastLevel, 0)) return;
        var inGamePanel = Find(ObjectNames.InGamePanel);
        if (inGamePanel is not null)
        {
            var complete = inGamePanel.Transform.Find(ObjectNames.CompleteLevelPanel);
            if (complete is null)
            {
                Log.Error("LevelManager.LoadNextLevel: \"InGamePanel\" has no \"CompleteLevelPanel\"");
                return;
            }
            complete.GameObject.SetActive(false);
        }
        var next = (current + 1) % scenesInBuild;
        Scenes.Unload(Scenes.GetAt(1)!);
        var hole = FindOfType<BlackHole>();
        if (hole is null)
        {
            Log.Error("LevelManager.LoadNextLevel: no black hole to pace interstitials with");
            return;
        }
        hole.ShowInterstitialAdsLogic(Prefs.GetInt(Keys.AdCountPacing, 0));
        Scenes.Load(SceneRules.LevelSceneName(next), LoadMode.Additive);
        currentSceneIndex = next;
        UpdateLevelText();
    }

    public void LoadPreviousLevel()
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "LevelManager.LoadPreviousLevel") is not { } current) return;
        if (current == 1) return;
        // Adding scenesInBuild before the second remainder keeps the result from going negative:
        // with 100 scenes, 5 gives 4, and 0 gives -1, then 99.
        var previous = ((current - 1) % scenesInBuild + scenesInBuild) % scenesInBuild;
        Scenes.Unload(Scenes.GetAt(1)!);
        Scenes.Load(SceneRules.LevelSceneName(previous), LoadMode.Additive);
        var hole = FindOfType<BlackHole>();
        if (hole is null)
        {
            Log.Error("LevelManager.LoadPreviousLevel: no black hole to pace interstitials with");
            return;
        }
        hole.ShowInterstitialAdsLogic(Prefs.GetInt(Keys.AdCountPacing, 0));
        currentSceneIndex = previous;
        UpdateLevelText();
    }

    void ShowNumber()
    {
        // Formats only when the number has changed, so the repeated refreshes from OnFrame reuse
        // one string.
        if (_textNumber != currentSceneIndex)
        {
            _textNumber = currentSceneIndex;
            _text = currentSceneIndex.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var label in currentLevelTexts)
            if (label.Exists()) label.Text = _text;
    }
}
