using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>
/// What every tutorial prompt shares: it acts in one level only, waits until the camera has found the
/// player cube, then takes its prompt (a hidden child of "InGamePanel") and shows it once. The two
/// variants differ in when the prompt shows and what hides it.
/// </summary>
public abstract class TutorialPrompt : Behaviour
{
    /// <summary>The level the prompt teaches in.</summary>
    public abstract int Level { get; }

    /// <summary>The prompt's object name under "InGamePanel".</summary>
    public abstract string PromptName { get; }

    /// <summary>The prompt object, held in the behaviour's own named field.</summary>
    protected abstract GameObject? Prompt { get; set; }

    /// <summary>The level number read when the behaviour started; -1 when it could not be read.</summary>
    protected abstract int SceneIndex { get; set; }

    protected abstract CameraController? Camera { get; set; }

    protected override void OnStart()
    {
        SceneIndex = -1;
        if (SceneRules.PlayedSceneNumber(Runtime, GetType().Name) is not { } n) return;
        SceneIndex = n;
        if (n != Level) return;
        Camera = FindOfType<CameraController>();
        FindControls();
    }

    /// <summary>Behaviours of the first variant also find the drag control.</summary>
    protected virtual void FindControls()
    {
    }

    /// <summary>Escape in this frame or the pause menu open.</summary>
    protected bool EscapeOrPaused => Input.BackPressed || Prefs.GetInt(Keys.IsGamePaused, 0) == 1;

    protected bool PromptKnown => Prompt.Exists();

    /// <summary>
    /// Once the camera has found the cube (and while the prompt has not been shown), looks the prompt up
    /// again: a missing panel leaves it as it was, a missing child makes it absent.
    /// </summary>
    protected void LookUp(bool activated)
    {
        if (!Camera!.doneSearchingPlayer || activated) return;
        var panel = Find(ObjectNames.InGamePanel);
        if (panel is null) return;
        Prompt = panel.Transform.Find(PromptName)?.GameObject;
    }

    /// <summary>The level is left: a prompt it put up goes with it, so no hint is carried into the next level.</summary>
    protected override void OnDestroy()
    {
        if (SceneIndex == Level) SetPrompt(false);
    }

    protected void SetPrompt(bool shown)
    {
        if (Prompt.Exists()) Prompt!.SetActive(shown);
    }
}
