namespace CubeAscent.Engine;

/// <summary>A plain background for a group of widgets; it stops the pointer from reaching what lies under it.</summary>
public sealed class Panel : Image
{
    public Panel() => Color = new Color(1, 1, 1, 0.4f);
}
