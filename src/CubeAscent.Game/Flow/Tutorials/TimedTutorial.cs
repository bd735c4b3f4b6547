using System.Collections;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>
/// The second variant of the tutorial prompts: once shown it stays for 3 seconds of game time, or until
/// the first frame with Escape or the pause menu open. A drag does not hide it.
/// </summary>
public abstract class TimedTutorial : TutorialPrompt
{
    public const float ShowSeconds = 3f;

    public bool activated;
    public CameraController? cameraController;
    public int currentSceneIndex;
    public Routine? activateAndDeactivateCoroutine;

    protected override int SceneIndex { get => currentSceneIndex; set => currentSceneIndex = value; }
    protected override CameraController? Camera { get => cameraController; set => cameraController = value; }

    protected override void OnFrame()
    {
        if (currentSceneIndex != Level || activated) return;
        if (PromptKnown && EscapeOrPaused)
        {
            if (activateAndDeactivateCoroutine is not null)
            {
                StopRoutine(activateAndDeactivateCoroutine);
                SetPrompt(false);
            }
            return;
        }
        LookUp(activated);
        // a routine starts in every frame that may show the prompt until one of them sets the flag;
        // they all show the same prompt and each hides it at its own end
        if (PromptKnown && !activated && ReadyToShow()) activateAndDeactivateCoroutine = StartRoutine(Show());
    }

    /// <summary>Whether this frame may start a routine that shows the prompt.</summary>
    protected abstract bool ReadyToShow();

    /// <summary>The behaviour's timed routine.</summary>
    protected abstract IEnumerator Show();

    /// <summary>
    /// From this frame on: hides the prompt at the first frame with Escape or the pause menu, or once
    /// 3 s of game time have passed, setting the flag at that end when asked.
    /// </summary>
    protected IEnumerator HoldThenHide(bool activateAtEnd)
    {
        var elapsed = 0f;
        while (true)
        {
            if (EscapeOrPaused)
            {
                SetPrompt(false);
                if (activateAtEnd) activated = true;
                yield break;
            }
            elapsed += Time.DeltaTime;
            yield return null;
            if (elapsed >= ShowSeconds)
            {
                if (activateAtEnd) activated = true;
                SetPrompt(false);
                yield break;
            }
        }
    }
}
