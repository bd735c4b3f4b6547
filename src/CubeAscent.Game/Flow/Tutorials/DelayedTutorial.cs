using System.Collections;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>
/// The first variant of the tutorial prompts: shown 1 second of game time after it was found, and
/// hidden for good by the first frame with Escape, a drag or the pause menu after that. A prompt that
/// teaches a press rather than a drag (<see cref="TaughtByTraps"/>) stays through drags and goes once
/// the press has shattered a trap; it may also wait until the press can work (<see cref="Ready"/>).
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

    readonly List<GameObject> _traps = new();
    int _trapsAtStart;

    /// <summary>The prompt names a press that shatters traps: drags leave it up, the first trap shattered takes it away.</summary>
    protected virtual bool TaughtByTraps => false;

    /// <summary>Whether the press the prompt names can work yet; the 1 s wait starts once it can.</summary>
    protected virtual bool Ready => true;

    protected override void FindControls()
    {
        dragController = FindOfType<DragController>();
        _trapsAtStart = Traps;
    }

    int Traps
    {
        get
        {
            Runtime.FindAllWithTag(Tags.Trap, _traps);
            return _traps.Count;
        }
    }

    protected override void OnFrame()
    {
        if (currentSceneIndex != Level) return;
        var dismissed = Input.BackPressed || Prefs.GetInt(Keys.IsGamePaused, 0) == 1
            || (TaughtByTraps ? activated && Traps < _trapsAtStart : dragController!.isDragging);
        if (PromptKnown && dismissed) SetPrompt(false);
        LookUp(activated);
        // a wait starts in every frame until the prompt shows; the first one shows it, 1 s after it was found
        if (PromptKnown && !activated && Ready) StartRoutine(ActivateAfterDelay(Delay));
    }

    IEnumerator ActivateAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay);
        if (activated || !PromptKnown) yield break;
        SetPrompt(true);
        activated = true;
    }
}
