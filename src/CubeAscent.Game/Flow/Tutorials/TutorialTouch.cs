/*
 * Supplies level 9's prompt to the inherited timed tutorial flow and, being always ready, shows it
 * one second after the routine starts.
 */
using System.Collections;
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 9: the two-finger press for the high jump from a jump pad.</summary>
public sealed class TutorialTouch : TimedTutorial
{
    public const float Delay = 1f;

    public GameObject? touchTutorial;

    public override int Level => 9;
    public override string PromptName => "TutorialJump";
    protected override GameObject? Prompt { get => touchTutorial; set => touchTutorial = value; }

    protected override bool ReadyToShow() => true;

    protected override IEnumerator Show() => ActivateAndDeactivate(Delay);

    IEnumerator ActivateAndDeactivate(float delay)
    {
        yield return new WaitSeconds(delay);
        // Tested after the wait, so a prompt already marked as activated is not switched on again;
        // the hold and hide below run either way.
        if (!activated)
        {
            SetPrompt(true);
            activated = true;
        }
        yield return HoldThenHide(activateAtEnd: false);
    }
}
