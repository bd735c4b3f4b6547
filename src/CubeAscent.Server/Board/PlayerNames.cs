using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace CubeAscent.Server.Board;

/// <summary>
/// The name a player appears under on a board: an account's own name, or for a guest a name made from
/// their id ("Swift Otter 17"), the same every time. A made name has spaces, which no account name may
/// have, so a guest can never pass for an account or an account for a guest.
/// </summary>
public static class PlayerNames
{
    static readonly string[] Adjectives =
    [
        "Swift", "Brave", "Quiet", "Bright", "Clever", "Daring", "Eager", "Gentle", "Happy", "Jolly", "Keen", "Lucky",
        "Mighty", "Nimble", "Proud", "Quick", "Rapid", "Steady", "Bold", "Calm", "Sunny", "Wild", "Witty", "Zesty",
        "Agile", "Cosmic", "Dizzy", "Fuzzy", "Golden", "Icy", "Lively", "Merry",
    ];

    static readonly string[] Animals =
    [
        "Otter", "Fox", "Owl", "Panda", "Tiger", "Falcon", "Badger", "Beaver", "Koala", "Lynx", "Moose", "Newt",
        "Puffin", "Rabbit", "Seal", "Turtle", "Walrus", "Yak", "Zebra", "Gecko", "Heron", "Ibis", "Jackal", "Lemur",
        "Marten", "Ocelot", "Parrot", "Quail", "Raven", "Sloth", "Toucan", "Wombat",
    ];

    /// <summary>The account's name, or the guest's made name when <paramref name="username"/> is null.</summary>
    public static string For(string playerId, string? username)
    {
        if (!string.IsNullOrEmpty(username)) return username;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        return string.Create(CultureInfo.InvariantCulture, $"{Adjectives[hash[0] % Adjectives.Length]} {Animals[hash[1] % Animals.Length]} {hash[2] % 100:00}");
    }
}
