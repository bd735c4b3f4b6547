/*
 * Finds colours in a screenshot by loose limits on each channel, which leave room for shading, and
 * then counts the matching pixels or boxes them in. Both scans take any of the colour tests as
 * their match function.
 */
using CubeAscent.Desktop.Host;

namespace CubeAscent.Desktop.Tests.Window;

static class PixelCheck
{
    public static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G < 70 && p.B < 70;
    /// <summary>
    /// Green may reach 109 here: the sample scene's blue cube is (40, 70, 220), and the limit of 70
    /// that red uses would refuse it.
    /// </summary>
    public static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 120 && p.R < 70 && p.G < 110;
    public static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 200 && p.R < 60 && p.B < 60;

    /// <summary>How many pixels in the columns [x0, x1) match.</summary>
    public static int Count(Snapshot s, int x0, int x1, Func<(byte, byte, byte, byte), bool> match)
    {
        var n = 0;
        for (var y = 0; y < s.Height; y++)
            for (var x = x0; x < x1; x++)
                if (match(s.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>The smallest box (left, top, right, bottom; top-left origin, inclusive) holding every matching pixel.</summary>
    public static (int L, int T, int R, int B)? Bounds(Snapshot s, Func<(byte, byte, byte, byte), bool> match)
    {
        // These starts lie outside any image, so the first match replaces all four, and r still at
        // -1 means nothing matched.
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (var y = 0; y < s.Height; y++)
            for (var x = 0; x < s.Width; x++)
            {
                if (!match(s.Pixel(x, y))) continue;
                l = Math.Min(l, x);
                t = Math.Min(t, y);
                r = Math.Max(r, x);
                b = Math.Max(b, y);
            }
        return r < 0 ? null : (l, t, r, b);
    }
}
