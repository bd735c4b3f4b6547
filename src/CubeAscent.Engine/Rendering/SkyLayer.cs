namespace CubeAscent.Engine;

/// <summary>What drifts slowly behind the world in a sky, moving at a fraction of the camera.</summary>
public enum SkyLayer
{
    None,
    Clouds,
    Dunes,
    Peaks,
    Stars,
}
