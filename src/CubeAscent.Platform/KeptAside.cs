using System.Globalization;

namespace CubeAscent.Platform;

/// <summary>Names for files set aside, never overwritten: the file's name, what happened to it, and when.</summary>
internal static class KeptAside
{
    /// <summary>"path.reason-time", with a count after it when one of that name is already kept (two in one second).</summary>
    public static string Name(string path, string reason, string timeFormat = "yyyyMMddHHmmss")
    {
        var name = $"{path}.{reason}-{DateTime.UtcNow.ToString(timeFormat, CultureInfo.InvariantCulture)}";
        var aside = name;
        for (var n = 2; File.Exists(aside); n++) aside = $"{name}-{n}";
        return aside;
    }
}
