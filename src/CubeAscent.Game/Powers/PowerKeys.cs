using CubeAscent.Engine;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The powers on their own keys and buttons: a key going down presses its icon and letting it go releases
/// it, exactly as a finger on the icon would (a hidden icon, or one under an open panel, takes nothing).
/// </summary>
public sealed class PowerKeys : Behaviour
{
    readonly Image?[] _icons = new Image?[GameControls.PowerIcons.Count];
    readonly bool[] _held = new bool[GameControls.PowerIcons.Count];

    protected override void OnStart()
    {
        var group = Transform;
        for (var i = 0; i < _icons.Length; i++) _icons[i] = group.Find(GameControls.PowerIcons[i].Icon)?.GameObject.GetComponent<Image>();
    }

    protected override void OnFrame()
    {
        var controls = Runtime.Controls;
        for (var i = 0; i < _icons.Length; i++)
        {
            var icon = _icons[i];
            var action = GameControls.PowerIcons[i].Action;
            if (_held[i] && !controls.Held(action))
            {
                _held[i] = false;
                if (icon.Exists()) icon.OnRelease.Invoke();
            }
            else if (!_held[i] && controls.Pressed(action) && icon.Exists() && icon.IsShown && !Runtime.UI.ModalOpen)
            {
                _held[i] = true;
                icon.OnPress.Invoke();
            }
        }
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < _icons.Length; i++)
        {
            if (!_held[i]) continue;
            _held[i] = false;
            if (_icons[i].Exists()) _icons[i]!.OnRelease.Invoke();
        }
    }
}
