namespace CubeAscent.Engine;

/// <summary>A level group's own sky in its two forms; the scene's sky material says which form shows.</summary>
public sealed record SkyPalette(SkyMaterial Day, SkyMaterial Evening)
{
    public SkyMaterial For(SkyForm form) => form == SkyForm.Evening ? Evening : Day;
}
