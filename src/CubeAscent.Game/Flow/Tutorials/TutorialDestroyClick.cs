using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 2: tapping a trap destroys it for energy.</summary>
public sealed class TutorialDestroyClick : DelayedTutorial
{
    public GameObject? destroyClickTutorial;

    public override int Level => 2;
    public override string PromptName => "TutorialDestroyClick";
    protected override GameObject? Prompt { get => destroyClickTutorial; set => destroyClickTutorial = value; }
}
