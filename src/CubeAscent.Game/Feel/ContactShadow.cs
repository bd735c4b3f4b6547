using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>
/// A soft dark patch on the surface under the cube, smaller and fainter the higher the cube is, so its
/// height and where it will land read at a glance. The patch is its own object beside the cube (it must
/// not turn with it) and goes when the cube goes.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    public const string ObjectName = "ContactShadow";

    public float reach = 7f;
    public float size = 0.8f;
    public float strength = 0.45f;

    GameObject? _patch;
    MeshRenderer? _renderer;

    /// <summary>The patch's renderer, while the cube lives.</summary>
    public MeshRenderer? Patch => _renderer;

    protected override void OnStart()
    {
        _patch = new GameObject(Runtime, ObjectName);
        if (GameObject.Scene is { } scene) Scenes.MoveToScene(_patch, scene);
        _renderer = _patch.AddComponent(new MeshRenderer
        {
            Mesh = MeshKind.Quad,
            Material = new Material(new Color(0.03f, 0.03f, 0.08f, 0f), "Shadow") { Kind = MaterialKind.Shadow },
            Enabled = false,
        });
    }

    protected override void OnLateFrame()
    {
        if (!_renderer.Exists()) return;
        var from = Transform.Position;
        if (!SurfaceProbe.FirstSolid(Physics, from, -Vector3.UnitY, reach, GameObject, out var hit) || hit.Normal.Y < 0.5f)
        {
            _renderer.Enabled = false;
            return;
        }
        // how high the cube's bottom is above the surface, against how far the patch can be seen
        var height = MathF.Max(0, hit.Distance - Transform.LossyScale.Y * 0.5f);
        var near = Math.Clamp(1 - height / reach, 0f, 1f);
        _renderer.Enabled = true;
        _renderer.Transform.Position = hit.Point + new Vector3(0, 0.012f, 0);
        var width = Transform.LossyScale.X * (1.05f + 0.6f * (1 - near)) * size / 0.5f * 0.5f;
        _renderer.Transform.LocalScale = new Vector3(width * 1.5f, 1, width * 1.1f);
        _renderer.Color = _renderer.Color.WithAlpha(strength * near * near);
    }

    protected override void OnDisable()
    {
        if (_renderer.Exists()) _renderer.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_patch.Exists()) Destroy(_patch);
    }
}
