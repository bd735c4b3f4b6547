using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>Turns a cube view about its upright axis at a slow, steady rate (real time, so a pause does not stop it).</summary>
public sealed class TurnSlowly : Behaviour
{
    public float radiansPerSecond = 0.6f;
    CubeView? _view;

    protected override void OnStart() => _view = GetComponent<CubeView>();

    protected override void OnFrame()
    {
        if (_view is not null) _view.Yaw = (_view.Yaw + radiansPerSecond * Time.RealDeltaTime) % MathF.Tau;
    }
}
