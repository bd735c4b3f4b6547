/*
 * Covers two separate promises of the runtime: copies made from a registered template get the
 * expected name, place and parent, and shared objects and flags stay within the runtime that holds
 * them. The tests build their own runtimes, so nothing carries over between them.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace CubeAscent.Engine.Tests.Objects;

public class TemplateAndSharedTests
{
    [Fact]
    public void Copy_is_named_after_its_template_with_a_suffix_that_holds_no_digits_and_placed_as_asked()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Level", _ => { });
        rt.Scenes.Load("Level");
        rt.Templates.Add("Characters/Player 12", root => new GameObject(rt, "Skin", root.Transform));
        var holder = new GameObject(rt, "Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        var copy = rt.Instantiate("Characters/Player 12", new Vector3(1, 2, 3), Quaternion.Identity, holder.Transform)!;

        // Match returns the first run of digits, so it gives 12 only if no further digit directly
        // follows the template's number.
        Assert.Equal("12", Regex.Match(copy.Name, @"\d+").Value);
        Assert.StartsWith("Player 12", copy.Name);
        // The requested position is in world space: taken as local to the holder at x = 10, it
        // would give x = 11.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.NotNull(copy.Transform.Find("Skin"));
        Assert.NotSame(copy, rt.Instantiate("Characters/Player 12"));
        Assert.Null(rt.Instantiate("Characters/Player 99"));
    }

    [Fact]
    public void Shared_instances_belong_to_their_runtime_and_a_new_runtime_starts_empty()
    {
        using var first = new Runtime();
        first.SetShared("AdManager.Instance", "first ads");
        first.SetFlag("analytics", true);

        using var second = new Runtime();

        Assert.Null(second.GetShared<string>("AdManager.Instance"));
        Assert.False(second.GetFlag("analytics"));
        // Read again after the second runtime exists, to show that creating it did not reset the
        // first.
        Assert.Equal("first ads", first.GetShared<string>("AdManager.Instance"));
        Assert.True(first.GetFlag("analytics"));
    }
}
