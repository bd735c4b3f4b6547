/*
 * Checks how a transform's world and local values, its place among siblings and its active state
 * react to a change of parent. The tests start from a runtime with one empty loaded scene and
 * build their objects in it. Calculated vectors are compared with a small tolerance, because
 * rotation and scale bring in rounding.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the error over the three axes together must stay below 0.0001.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static Runtime WithScene()
    {
        var rt = new Runtime();
        rt.Catalog.Add("Level", _ => { });
        rt.Scenes.Load("Level");
        return rt;
    }

    [Fact]
    public void Parenting_keeps_the_world_placement_by_default_or_the_local_one_when_asked()
    {
        using var rt = WithScene();
        var parent = new GameObject(rt, "Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Transform.Euler(new Vector3(0, 0, 90));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var kept = new GameObject(rt, "Kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        var local = new GameObject(rt, "Local");
        local.Transform.Position = new Vector3(1, 0, 0);

        kept.Transform.SetParent(parent.Transform);
        local.Transform.SetParent(parent.Transform, keepWorld: false);

        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent is scaled by 2, so a world scale of 1 means the local scale was halved when
        // the parent was set.
        Near(Vector3.One, kept.Transform.LossyScale);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // (1, 0, 0) scaled by 2 and turned a quarter about z lands 2 up from the parent
        Near(new Vector3(10, 2, 0), local.Transform.Position);
        // The same quarter turn carries the local x axis onto the world y axis.
        Near(new Vector3(0, 1, 0), local.Transform.Right);

        // Moving the parent takes the child along, with its offset of 2 up unchanged.
        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), local.Transform.Position);
        // Kept was attached first and has index 0.
        Assert.Equal(1, local.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Parenting_an_object_under_its_own_descendant_is_refused()
    {
        using var rt = WithScene();
        var a = new GameObject(rt, "A");
        var b = new GameObject(rt, "B", a.Transform);

        // The exception must come before any link changes: B stays under A, and A stays a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        using var rt = WithScene();
        var events = new List<string>();
        var off = new GameObject(rt, "Off");
        off.SetActive(false);
        var cube = new GameObject(rt, "Cube");
        cube.AddComponent(new Probe(events));

        cube.Transform.SetParent(off.Transform);
        Assert.False(cube.ActiveInHierarchy);
        // The parent's state changes whether the cube is active in the hierarchy, not the cube's
        // own flag; that is why leaving the parent is enough to enable it again.
        Assert.True(cube.ActiveSelf);
        cube.Transform.SetParent(null);

        // Create appears once: the moves raise disable and enable and do not repeat creation.
        Assert.Equal(["Cube:create", "Cube:enable", "Cube:disable", "Cube:enable"], events);
        Assert.Same(rt.Scenes.Active, cube.Scene);
    }
}
