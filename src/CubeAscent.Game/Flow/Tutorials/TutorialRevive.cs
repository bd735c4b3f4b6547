/*
 * Supplies the level, child name and backing field that the inherited delayed-prompt logic uses to
 * find, show and hide this prompt.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 5: the rewind power.</summary>
public sealed class TutorialRevive : DelayedTutorial
{
    public GameObject? reviveTutorial;

    public override int Level => 5;
    public override string PromptName => "TutorialRevive";
    protected override GameObject? Prompt { get => reviveTutorial; set => reviveTutorial = value; }
}
