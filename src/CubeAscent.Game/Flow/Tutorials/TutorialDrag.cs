using CubeAscent.Engine;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 1: how to drag and release to fling the cube.</summary>
public sealed class TutorialDrag : DelayedTutorial
{
    public GameObject? dragTutorial;

    public override int Level => 1;
    public override string PromptName => "TutorialDrag";
    protected override GameObject? Prompt { get => dragTutorial; set => dragTutorial = value; }
}
