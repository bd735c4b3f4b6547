using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>A jump pad lights up for a moment when a cube lands on it (at most once per touch, never a strobe; never with reduced motion).</summary>
public sealed class PadFlash : Behaviour
{
    public float duration = 0.25f;

    MeshRenderer? _renderer;
    Color _base;
    float _left;

    protected override void OnStart()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer is not null) _base = _renderer.Color;
    }

    protected override void OnContactBegin(Contact contact)
    {
        // reduced motion: no flashes
        if (_renderer is null || _left > 0 || RenderWorld.Of(Runtime).ReducedMotion) return;
        _left = duration;
        _renderer.Color = Color.Lerp(_base, Color.White, 0.75f).WithAlpha(_base.A);
    }

    protected override void OnFrame()
    {
        if (_renderer is null || _left <= 0) return;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        _renderer.Color = Color.Lerp(_base, Color.White, 0.75f * (_left / duration)).WithAlpha(_base.A);
    }
}
