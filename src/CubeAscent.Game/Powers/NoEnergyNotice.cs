using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// A tap on a trap that nothing pays for says so: a line in the HUD column under the energy counter for
/// <see cref="ShowFor"/> seconds of real time, and a short shake of the counter when it is shown (not with reduced motion).
/// </summary>
public sealed class NoEnergyNotice : Behaviour
{
    public const string ObjectName = "NoEnergyNotice";
    public const string Text = "No energy:\ncollect some";
    public const float ShowFor = 1.6f;
    const float ShakeFor = 0.35f;
    const float ShakeWidth = 14f;

    /// <summary>The line shown (a child of this object), and the counter that shakes.</summary>
    public GameObject? line;
    public Widget? counter;

    float _left;
    float _shakeLeft;
    float _counterX;

    /// <summary>The notice of the main canvas, if there is one.</summary>
    public static NoEnergyNotice? Of(Runtime runtime) => runtime.Find(ObjectName)?.GetComponent<NoEnergyNotice>();

    public bool Showing => line.Exists() && line.ActiveSelf;

    public void Show()
    {
        _left = ShowFor;
        line?.SetActive(true);
        if (counter.Exists() && counter.GameObject.ActiveInHierarchy && !RenderWorld.Of(Runtime).ReducedMotion)
        {
            if (_shakeLeft <= 0) _counterX = counter.AnchoredPosition.X;
            _shakeLeft = ShakeFor;
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.RealDeltaTime;
        if (_shakeLeft > 0 && counter.Exists())
        {
            _shakeLeft -= dt;
            var offset = _shakeLeft > 0 ? MathF.Sin(_shakeLeft * 60f) * ShakeWidth * (_shakeLeft / ShakeFor) : 0;
            counter.AnchoredPosition = counter.AnchoredPosition with { X = _counterX + offset };
        }
        if (_left <= 0) return;
        _left -= dt;
        if (_left <= 0) line?.SetActive(false);
    }
}
