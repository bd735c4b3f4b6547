using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>A jump pad's spring: plays when the player cube lands on it.</summary>
public sealed class JumpPadSound : Behaviour
{
    public SoundSource? padSound;

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.CompareTag(Tags.Player)) padSound?.Play();
    }
}
