namespace CubeAscent.Engine;

/// <summary>The two forms every sky comes in: by day and in the evening.</summary>
public enum SkyForm
{
    Day,
    Evening,
}
