using CubeAscent.Desktop.Rendering;

namespace CubeAscent.Desktop.Tests.Rendering;

public class SkyPictureTests
{
    /// <summary>
    /// The cloud layer painted puff by puff over the pixels each can reach is the same picture, to the
    /// byte, as the one made pixel by pixel against every puff, the seam where it repeats included.
    /// </summary>
    [Fact]
    public void The_quick_cloud_picture_is_the_picture_pixel_by_pixel()
    {
        var quick = SkyDrawer.CloudAlphas();
        Assert.Equal(SkyDrawer.LayerWidth * SkyDrawer.LayerHeight, quick.Length);
        var differing = new List<string>();
        var clouded = 0;
        for (var y = 0; y < SkyDrawer.LayerHeight; y++)
            for (var x = 0; x < SkyDrawer.LayerWidth; x++)
            {
                var expected = (byte)(Math.Clamp(SkyDrawer.CloudPixel(x, y), 0f, 1f) * 255);
                var got = quick[y * SkyDrawer.LayerWidth + x];
                if (got != expected && differing.Count < 5) differing.Add($"({x}, {y}): {got}, not {expected}");
                if (expected > 0) clouded++;
            }
        Assert.Empty(differing);
        // a picture with clouds in it, not an empty one matched by an empty one
        Assert.InRange(clouded, SkyDrawer.LayerWidth * 10, SkyDrawer.LayerWidth * SkyDrawer.LayerHeight / 2);
    }
}
