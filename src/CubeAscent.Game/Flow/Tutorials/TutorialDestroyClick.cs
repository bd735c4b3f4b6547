using CubeAscent.Engine;
using CubeAscent.Game.Game;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Flow.Tutorials;

/// <summary>Level 2: tapping a trap destroys it for energy; shown once the cube has energy to pay a tap, gone once a trap is shattered.</summary>
public sealed class TutorialDestroyClick : DelayedTutorial
{
    public GameObject? destroyClickTutorial;

    public override int Level => 2;
    public override string PromptName => "TutorialDestroyClick";
    protected override GameObject? Prompt { get => destroyClickTutorial; set => destroyClickTutorial = value; }
    protected override bool TaughtByTraps => true;

    protected override bool Ready =>
        FindOfType<CollectEnergy>() is { EnergyAmount: > 0 } || FindOfType<DestroyTrap>()?.powersList?.Contains(PowerIds.TapDestruction) == true;
}
