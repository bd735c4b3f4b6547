using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Levels;

public class LevelLookTests
{
    /// <summary>What a jump pad and an energy item of a level of that group are drawn as: mesh, kind, colour and size.</summary>
    static (string Pad, string Energy) Looks(int level)
    {
        using var rt = new Runtime();
        FakeServices.Register(rt).Cloud.Store("currentLastLevel", "1");
        GameContent.Register(rt);
        var data = new LevelData
        {
            FileName = "look",
            Level = level,
            Theme = LevelData.GroupOf(level),
            Spawn = new LevelPoint(0, -4),
            BlackHole = new LevelPoint(0, 30),
            FinishLine = 30,
            Platforms = [new LevelBox(0, -4.5f, 6, 0.5f, 0)],
            JumpPads = [new LevelBox(1, 0, 1.2f, 0.3f, 0)],
            Walls = [],
            Blocks = [],
            Traps = [],
            Energy = [new LevelPoint(-1, 1)],
        };
        rt.Catalog.Add("Look", _ => LevelSceneBuilder.Build(rt, data));
        rt.Scenes.Load("Look");
        static string Of(GameObject o)
        {
            var r = o.GetComponent<MeshRenderer>()!;
            return $"{r.Mesh} {r.Material.Kind} {r.Material.Color} {o.Transform.LocalScale}";
        }
        return (Of(rt.Find("JumpPad 1")!), Of(rt.Find("Energy 1")!));
    }

    /// <summary>A lesson learnt in group 1 reads in group 4: jump pads and energy look the same in every group.</summary>
    [Theory]
    [InlineData(19)]
    [InlineData(37)]
    [InlineData(55)]
    public void Jump_pads_and_energy_look_the_same_in_every_group(int level)
    {
        var first = Looks(1);
        var other = Looks(level);
        Assert.Equal(first.Pad, other.Pad);
        Assert.Equal(first.Energy, other.Energy);
        // the energy counter's bolt is the energy's own colour
        var (energy, bolt) = (LevelTheme.Of(level).Energy, PowerIconsBuilder.EnergyColour);
        Assert.Equal((energy.R, energy.G, energy.B), (bolt.R, bolt.G, bolt.B));
    }
}
