/*
 * Shows a timed prompt once the cube is high enough; the inherited OnFrame polls ReadyToShow, then
 * starts Show.
 */
using System.Collections;
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 7: once the cube floats above the height mark, how to tilt to steer it.</summary>
public sealed class TutorialShake : TimedTutorial
{
    public GameObject? gravityTutorial;
    public float tutorialHeightReached = 7.86f;

    public override int Level => 7;
    public override string PromptName => "TutorialShake";
    protected override GameObject? Prompt { get => gravityTutorial; set => gravityTutorial = value; }

    protected override bool ReadyToShow() => cameraController!.PlayerYPosition() >= tutorialHeightReached;

    protected override IEnumerator Show() => ActivateAndDeactivate();

    /// <summary>
    /// Has no yield, so the prompt appears during the call itself, before the returned routine
    /// runs.
    /// </summary>
    IEnumerator ActivateAndDeactivate()
    {
        SetPrompt(true);
        // Setting activated at the end stops OnFrame from starting more routines.
        return HoldThenHide(activateAtEnd: true);
    }
}
