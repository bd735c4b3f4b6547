namespace CubeAscent.Engine;

/// <summary>A collision shape on an object: solid, or a trigger volume that only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
