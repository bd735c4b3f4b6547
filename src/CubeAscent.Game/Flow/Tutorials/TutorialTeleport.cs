/*
 * Plugs level 10, its prompt's name and the prompt object into the inherited delayed tutorial
 * flow, which does the showing.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 10: the position switch power.</summary>
public sealed class TutorialTeleport : DelayedTutorial
{
    public GameObject? teleportTutorial;

    public override int Level => 10;
    public override string PromptName => "TutorialTeleport";
    protected override GameObject? Prompt { get => teleportTutorial; set => teleportTutorial = value; }
}
