namespace CubeAscent.Engine;

/// <summary>The drawing surface in pixels: the window, or 1080 x 1920 in headless runs.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
