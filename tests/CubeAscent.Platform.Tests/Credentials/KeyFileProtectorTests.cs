/*
 * Checks how a token is kept as text under a key file in the data folder. Protect returns a prefix
 * followed by Base64, and the first use leaves a key file beside it. Unprotect needs that same key
 * and the same name. Tests often build a second protector on the same folder, which acts as a
 * restart because only the files are shared.
 */
using System.Text;
using CubeAscent.Platform.Credentials;

namespace CubeAscent.Platform.Tests.Credentials;

public class KeyFileProtectorTests
{
    /// <summary>
    /// The middle part is a readable phrase, so a leak of even part of the token can be searched
    /// for.
    /// </summary>
    const string Token = "eyJhbGciOiJSUzI1NiJ9.the-access-token-itself.c2lnbmF0dXJl";

    [Fact]
    public void The_kept_text_and_the_key_file_do_not_show_the_token_and_only_this_users_key_reads_it_back()
    {
        using var dir = new TempDir();
        var kept = new KeyFileProtector(dir.Path).Protect("AccessToken", Token);

        Assert.StartsWith(KeyFileProtector.Prefix, kept);
        Assert.DoesNotContain(Token, kept);
        // Base64 would hide a readable token from the check above, so the bytes are decoded before
        // searching.
        Assert.DoesNotContain("the-access-token-itself", Encoding.UTF8.GetString(Convert.FromBase64String(kept[KeyFileProtector.Prefix.Length..])));
        var keyFile = Path.Combine(dir.Path, KeyFileProtector.FileName);
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        // Unix file modes do not exist on Windows. Elsewhere only the owner may read and write the
        // key.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // a restart reads it back with the kept key; another user's key (another data folder) cannot
        Assert.Equal(Token, new KeyFileProtector(dir.Path).Unprotect("AccessToken", kept));
        using var other = new TempDir();
        var stranger = new KeyFileProtector(other.Path);
        // Protecting something first gives the stranger a key file of its own, so the null below
        // comes from a wrong key and not a missing one.
        stranger.Protect("AccessToken", "something else");
        Assert.Null(stranger.Unprotect("AccessToken", kept));
        // The same key, name and token give a different text each time, so kept texts cannot be
        // compared to tell whether tokens are equal.
        Assert.NotEqual(kept, new KeyFileProtector(dir.Path).Protect("AccessToken", Token));
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("other name")]
    [InlineData("not base64")]
    [InlineData("key file gone")]
    public void A_kept_text_that_cannot_be_read_back_gives_nothing(string fault)
    {
        using var dir = new TempDir();
        var protector = new KeyFileProtector(dir.Path);
        var kept = protector.Protect("AccessToken", Token);
        var name = "AccessToken";
        switch (fault)
        {
            case "tampered":
                var bytes = Convert.FromBase64String(kept[KeyFileProtector.Prefix.Length..]);
                // Flips one bit of the last byte. Length and Base64 stay valid, so the change must
                // be noticed when the content itself is checked.
                bytes[^1] ^= 1;
                kept = KeyFileProtector.Prefix + Convert.ToBase64String(bytes);
                break;
            // The kept text is intact here. It is refused because it was protected under another
            // name.
            case "other name": name = "SomethingElse"; break;
            case "not base64": kept = KeyFileProtector.Prefix + "%%%"; break;
            case "key file gone": File.Delete(Path.Combine(dir.Path, KeyFileProtector.FileName)); break;
        }

        // A new protector has to go back to the key file, so a key still held in memory by the
        // first one cannot hide its deletion.
        Assert.Null(new KeyFileProtector(dir.Path).Unprotect(name, kept));
    }

    [Fact]
    public void A_plain_value_of_an_earlier_version_reads_as_itself_and_counts_as_unprotected()
    {
        using var dir = new TempDir();
        var protector = new KeyFileProtector(dir.Path);

        // Text without the prefix is handed back unchanged, while IsProtected tells the caller
        // that it is still plain.
        Assert.Equal(Token, protector.Unprotect("AccessToken", Token));
        Assert.False(protector.IsProtected(Token));
        Assert.Null(protector.Unprotect("AccessToken", ""));
    }
}
