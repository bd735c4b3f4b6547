namespace CubeAscent.Engine;

/// <summary>
/// A component that is drawn: it is listed with its runtime's <see cref="RenderWorld"/> while its
/// object is active, so the desktop draws without walking the scene.
/// </summary>
public abstract class Renderer : Component
{
    internal int renderSlot = -1;

    /// <summary>Switched off, the renderer is not drawn; its object stays as it is.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Listed and enabled: the desktop draws it this frame.</summary>
    public bool IsVisible => Enabled && renderSlot >= 0;

    internal override void HierarchyActivated() => RenderWorld.Of(Runtime).Add(this);
    internal override void HierarchyDeactivated() => RenderWorld.Of(Runtime).Remove(this);
    internal override void Destroying() => RenderWorld.Of(Runtime).Remove(this);
}
