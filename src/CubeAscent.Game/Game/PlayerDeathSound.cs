using System.Collections;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>Plays the death sound and opens the revive panel a second later.</summary>
public sealed class PlayerDeathSound : Behaviour
{
    public SoundSource? deathSound;

    public void RunDeathSound()
    {
        deathSound?.Play();
        StartRoutine(PanelAfterASecond());
    }

    IEnumerator PanelAfterASecond()
    {
        yield return new WaitSeconds(1f);
        RevivePanel();
    }

    public void RevivePanel() => Find(ObjectNames.InGamePanel)?.Transform.Find("RevivePanel")?.GameObject.SetActive(true);
}
