using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// A tap on the 3D view: in a frame where the pointer went down and the interface did not take the press
/// (no control under it, no modal layer open over it), the first
/// collider on the ray from the main camera through the pointer. Cast once per frame, however many
/// tappable objects ask.
/// </summary>
public sealed class TapPick
{
    const string SharedKey = "TapPick";

    long _frame = -1;
    Collider? _hit;

    /// <summary>What the pointer tapped in this frame, or nothing.</summary>
    public static Collider? Tapped(Runtime runtime)
    {
        var input = runtime.Input;
        if (!input.PointerDown || input.PointerCaptured || runtime.UI.PressOnInterface) return null;
        var pick = runtime.GetShared<TapPick>(SharedKey);
        if (pick is null)
        {
            pick = new TapPick();
            runtime.SetShared(SharedKey, pick);
        }
        var frame = runtime.Time.FrameCount;
        if (pick._frame != frame)
        {
            pick._frame = frame;
            pick._hit = Camera.Main(runtime) is { } camera && runtime.Physics.Raycast(camera.ScreenPointToRay(input.PointerPosition), out var hit)
                ? hit.Collider
                : null;
        }
        return pick._hit.Exists() ? pick._hit : null;
    }
}
