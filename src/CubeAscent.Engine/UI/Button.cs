namespace CubeAscent.Engine;

/// <summary>A clickable widget: a press and release over it runs its click binding, when interactable.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent(this);

    public UiEvent OnClick { get; }

    internal override void Click() => OnClick.Invoke();
}
