/*
 * Plugs level 3 and its prompt object into the inherited delayed tutorial flow, and overrides
 * TaughtByTraps to true, which the base class reads.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 3: the power that destroys the three nearest traps.</summary>
public sealed class TutorialTrinity : DelayedTutorial
{
    public GameObject? TutorialTrinityTutorial;

    public override int Level => 3;
    public override string PromptName => "TutorialTrinityTutorial";
    protected override GameObject? Prompt { get => TutorialTrinityTutorial; set => TutorialTrinityTutorial = value; }
    protected override bool TaughtByTraps => true;
}
