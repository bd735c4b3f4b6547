using System.Collections;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>
/// The first variant of the tutorial prompts: shown 1 second of game time after it was found, and
/// hidden for good by the first frame with Escape, a drag or the pause menu after that.
/// </summary>
public abstract class DelayedTutorial : TutorialPrompt
{
    public const float Delay = 1f;

    public DragController? dragController;
    public bool activated;
    public CameraController? cameraController;
    public int currentSceneIndex;

    protected override int SceneIndex { get => currentSceneIndex; set => currentSceneIndex = value; }
    protected override CameraController? Camera { get => cameraController; set => cameraController = value; }

    protected override void FindControls() => dragController = FindOfType<DragController>();

    protected override void OnFrame()
    {
        if (currentSceneIndex != Level) return;
        if (PromptKnown && (Input.BackPressed || dragController!.isDragging || Prefs.GetInt(Keys.IsGamePaused, 0) == 1)) SetPrompt(false);
        LookUp(activated);
        // a wait starts in every frame until the prompt shows; the first one shows it, 1 s after it was found
        if (PromptKnown && !activated) StartRoutine(ActivateAfterDelay(Delay));
    }

    IEnumerator ActivateAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay);
        if (activated || !PromptKnown) yield break;
        SetPrompt(true);
        activated = true;
    }
}
