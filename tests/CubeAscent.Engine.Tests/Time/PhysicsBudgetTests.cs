namespace CubeAscent.Engine.Tests.Time;

public class PhysicsBudgetTests
{
    /// <summary>Counts its physics steps; each takes at least the given real time.</summary>
    sealed class SlowStep(int sleepMs) : Behaviour
    {
        public int Steps;

        protected override void OnPhysicsStep()
        {
            Steps++;
            Thread.Sleep(sleepMs);
        }
    }

    static (Runtime Rt, SlowStep Probe) Scene(double budget)
    {
        var rt = new Runtime();
        rt.Time.PhysicsBudget = budget;
        SlowStep probe = null!;
        rt.Catalog.Add("Level", _ => probe = new GameObject(rt, "Slow").AddComponent(new SlowStep(12)));
        rt.Scenes.Load("Level");
        return (rt, probe);
    }

    /// <summary>
    /// A frame far behind (a tenth of a second, ten steps) whose steps take 12 ms each: with a budget of one
    /// 60 Hz frame the second step would go over it, so only one runs and the rest of the time is dropped
    /// (the next short frame steps once, not nine times more); with no budget every step runs, as a
    /// repeatable run needs. A slower machine only makes the steps longer, never more of them fit.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1, 1)]
    [InlineData(0.0, 10, 0)]
    public void A_frame_steps_no_further_than_its_physics_budget_and_drops_the_time_left(double budget, int steps, int overBudget)
    {
        var (rt, probe) = Scene(budget);
        using var _ = rt;
        rt.Frame(0.1f);
        Assert.Equal(steps, probe.Steps);
        Assert.Equal(overBudget, rt.Time.FramesOverBudget);

        probe.Steps = 0;
        rt.Frame(0.01f);
        Assert.Equal(1, probe.Steps);
    }
}
