namespace CubeAscent.Game.Game.Screen;

/// <summary>The nine anchor points of <see cref="CameraViewportHandler"/>: bottom, middle and top rows, left to right.</summary>
public enum AnchorType
{
    BottomLeft = 0,
    BottomCenter = 1,
    BottomRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    TopLeft = 6,
    TopCenter = 7,
    TopRight = 8,
}
