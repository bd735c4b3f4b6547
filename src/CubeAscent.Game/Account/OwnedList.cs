using System.Globalization;

namespace CubeAscent.Game.Account;

/// <summary>
/// The cloud's owned lists ("cubeOwnings", "powerOwnings"): ids separated by commas, each written with a
/// comma after it. An id is held only as a whole entry ("15," holds 15, never 1 or 5), whatever the stored
/// form (spaces around an entry, empty entries, a missing last comma); one added lands as its own entry.
/// The one rule for what a player owns: cubes 1 to 4 are free, every other cube and every power only
/// when its list holds it. The device's preference file is never asked.
/// </summary>
public static class OwnedList
{
    /// <summary>The cubes every player has.</summary>
    public static readonly IReadOnlyList<int> FreeCubes = [1, 2, 3, 4];

    /// <summary>The entries of a stored list, in order, without empty ones or spaces around them.</summary>
    public static IReadOnlyList<string> Entries(string? text) =>
        string.IsNullOrEmpty(text) ? [] : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>True when the list holds the id as a whole entry.</summary>
    public static bool Holds(string? text, string id) => Entries(text).Contains(id.Trim(), StringComparer.Ordinal);

    public static bool Holds(string? text, int id) => Holds(text, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The list with the id as its own last entry, in the stored form "a,b,id,"; unchanged (but in that form) when already held.</summary>
    public static string Add(string? text, string id)
    {
        var entries = Entries(text).ToList();
        if (!entries.Contains(id, StringComparer.Ordinal)) entries.Add(id);
        return string.Concat(entries.Select(e => e + ","));
    }

    /// <summary>Whether the player may play with this cube: a free one, or one the cloud list of bought cubes holds.</summary>
    public static bool OwnsCube(string? cubeOwnings, int cube) => FreeCubes.Contains(cube) || Holds(cubeOwnings, cube);
}
