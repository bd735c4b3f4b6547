using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>Ready-made objects: a plain cube (a cube mesh and a solid box collider) and a plain sphere.</summary>
public static class Primitives
{
    public static GameObject CreateCube(Runtime runtime, string name = "Cube", Vector3? position = null, Transform? parent = null)
    {
        var obj = new GameObject(runtime, name, parent);
        if (position is { } p) obj.Transform.Position = p;
        obj.AddComponent(new MeshRenderer { Mesh = MeshKind.Cube });
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>A plain cube in the current runtime.</summary>
    public static GameObject CreateCube(string name = "Cube", Vector3? position = null, Transform? parent = null) =>
        CreateCube(Runtime.Current, name, position, parent);

    public static GameObject CreateSphere(Runtime runtime, string name = "Sphere", Vector3? position = null, Transform? parent = null)
    {
        var obj = new GameObject(runtime, name, parent);
        if (position is { } p) obj.Transform.Position = p;
        obj.AddComponent(new MeshRenderer { Mesh = MeshKind.Sphere });
        obj.AddComponent(new SphereCollider());
        return obj;
    }
}
