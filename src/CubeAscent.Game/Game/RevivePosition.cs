using System.Globalization;
using System.Numerics;

namespace CubeAscent.Game.Game;

/// <summary>The saved text of a burst position: "(1.50, 12.25, -0.40)", a point as separator whatever the language.</summary>
public static class RevivePosition
{
    public static string Format(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})");

    /// <summary>Strips the parentheses, splits at commas and reads the first three numbers.</summary>
    public static bool TryParse(string? text, out Vector3 position)
    {
        position = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Trim('(', ')').Split(',');
        if (parts.Length < 3) return false;
        var values = new float[3];
        for (var i = 0; i < 3; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return false;
        position = new Vector3(values[0], values[1], values[2]);
        return true;
    }
}
