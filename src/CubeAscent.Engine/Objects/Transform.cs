using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public string Name => GameObject.Name;

    /// <summary>Grows on every write of position, rotation or scale, so the physics knows when code moved the object.</summary>
    internal uint version;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set
        {
            var world = Quaternion.Normalize(value);
            _localRotation = Parent is null ? world : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * world);
            Touch();
        }
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>The physics writes a body's pose back once a step: both at once, with one change of version.</summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            Touch();
            return;
        }
        SetPositionAndRotation(position, rotation);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = _localRotation * Euler(eulerDegrees);
    }

    /// <summary>
    /// Euler angles in degrees, turned about the parent's axes in the order z (roll), then x (pitch), then
    /// y (yaw); a positive angle turns by the right-hand rule about its axis (90 about y takes +x to -z).
    /// </summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public Transform? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>A direct child by name, active or not; a path "a/b" walks down.</summary>
    public Transform? Find(string name)
    {
        var current = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part && !child.GameObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.SceneRootIndex();

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {Name} under its own descendant {parent.Name}");
        var wasActive = GameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldScene = GameObject.Scene;

        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.LeaveSceneRoots();

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            GameObject.scene = null;
        }
        else
        {
            // taken off its parent, an object stays in the scene (or keep-alive holder) it was in
            GameObject.JoinSceneRoots(oldScene is { IsLoaded: true } ? oldScene : GameObject.Runtime.Scenes.ActiveSceneForNewObjects());
        }

        if (keepWorld)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Touch();
        GameObject.HierarchyActiveMaybeChanged(wasActive);
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    void Touch()
    {
        version++;
        for (var i = 0; i < _children.Count; i++) _children[i].Touch();
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
