/*
 * Locks the next button on the last unlocked level and the previous button on level 1, greying the
 * image and turning off presses. OnStart sets both buttons once; OnFrame then polls the played
 * scene and the saved last level, and calls ChangeButtonsView for the pair only when either number
 * has changed.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>Greys out the next and previous level buttons at the ends of the unlocked range.</summary>
public sealed class DisableButtons : Behaviour
{
    public static readonly Color Locked = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Open = new(1f, 1f, 1f, 1f);

    public int currentSceneIndex = -1;
    public int currentLastIndex = -1;

    protected override void OnStart()
    {
        currentLastIndex = Prefs.GetInt(Keys.CurrentLastLevel, 0);
        ChangeButtonsView(false);
        ChangeButtonsView(true);
    }

    protected override void OnFrame()
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "DisableButtons") is not { } scene) return;
        var last = Prefs.GetInt(Keys.CurrentLastLevel, 0);
        if (scene == currentSceneIndex && last == currentLastIndex) return;
        ChangeButtonsView(false);
        ChangeButtonsView(true);
        currentSceneIndex = scene;
        currentLastIndex = Prefs.GetInt(Keys.CurrentLastLevel, 0);
    }

    public void ChangeButtonsView(bool isNextButton)
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "DisableButtons") is not { } scene) return;
        currentSceneIndex = scene;
        var button = FindWithTag(isNextButton ? Tags.NextButton : Tags.PreviousButton);
        if (button is null) return;
        var last = Prefs.GetInt(Keys.CurrentLastLevel, 1);
        // With 5 saved as the last level, scene 5 locks next and leaves previous open, while scene
        // 1 does the reverse. With nothing saved, the default of 1 locks both on scene 1.
        var limit = isNextButton ? last : 1;
        var atEnd = currentSceneIndex == limit;
        if (button.GetComponent<Button>() is { } pressable) pressable.Interactable = !atEnd;
        if (button.GetComponent<Image>() is { } image) image.Color = atEnd ? Locked : Open;
    }
}
