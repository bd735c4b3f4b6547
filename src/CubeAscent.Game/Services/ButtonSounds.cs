using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>Gives every button and switch of its canvas the click sound, in the effects group.</summary>
public sealed class ButtonSounds : Behaviour
{
    public SoundSource? clickSound;

    protected override void OnStart()
    {
        if (clickSound is null) return;
        foreach (var button in GameObject.GetComponentsInChildren<Button>(includeInactive: true)) button.OnClick.AddListener(Click);
        foreach (var toggle in GameObject.GetComponentsInChildren<Toggle>(includeInactive: true)) toggle.OnValueChanged.AddListener(_ => Click());
    }

    void Click() => clickSound?.Play();
}
