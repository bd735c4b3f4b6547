namespace CubeAscent.Game.Names;

/// <summary>The skin number of a cube: the first run of decimal digits in its object's name ("Player 12(Clone)" gives "12").</summary>
public static class SkinNumber
{
    public static string Of(string name)
    {
        var start = -1;
        for (var i = 0; i < name.Length; i++)
        {
            var digit = name[i] is >= '0' and <= '9';
            if (digit && start < 0) start = i;
            else if (!digit && start >= 0) return name[start..i];
        }
        return start < 0 ? "" : name[start..];
    }
}
