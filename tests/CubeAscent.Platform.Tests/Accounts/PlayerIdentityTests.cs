/*
 * Checks how the player id kept in a folder survives restarts, damage and racing callers. Each
 * test makes new PlayerIdentity objects over one temporary folder, so the file on disk is the only
 * state they share, as between two runs of the game. Damage is written straight into that file,
 * and the tests then look at the id returned and at the copy set aside.
 */
using CubeAscent.Platform.Accounts;

namespace CubeAscent.Platform.Tests.Accounts;

public class PlayerIdentityTests
{
    [Fact]
    public void The_device_keeps_one_player_and_a_damaged_id_file_is_set_aside_not_overwritten()
    {
        using var dir = new TempDir();
        var id = new PlayerIdentity(dir.Path).GetOrCreate();
        Assert.Equal(id, new PlayerIdentity(dir.Path).GetOrCreate());

        File.WriteAllText(Path.Combine(dir.Path, PlayerIdentity.FileName), "garbage");
        var fresh = new PlayerIdentity(dir.Path).GetOrCreate();

        Assert.NotEqual(id, fresh);
        Assert.True(PlayerIdentity.IsValid(fresh));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PlayerIdentity.FileName + ".unreadable-*"));
        Assert.Equal("garbage", File.ReadAllText(aside));
    }

    [Fact]
    public void A_damaged_id_file_still_naming_a_known_player_gives_that_player_back_and_keeps_the_damaged_file()
    {
        using var dir = new TempDir();
        var id = new PlayerIdentity(dir.Path).GetOrCreate();
        var file = Path.Combine(dir.Path, PlayerIdentity.FileName);
        // The id is still there but hidden by a byte order mark, upper case letters and trailing
        // NULs and junk, so recovery has to normalise it before the lookup, which accepts only the
        // exact id.
        File.WriteAllText(file, "\uFEFF" + id.ToUpperInvariant() + "\0\0 trailing junk");

        var check = new PlayerIdentity(dir.Path).CheckAndRecover(key => key == id);

        Assert.True(check!.Value.Recovered);
        Assert.Equal(id, new PlayerIdentity(dir.Path).GetOrCreate());
        Assert.Single(Directory.GetFiles(dir.Path, PlayerIdentity.FileName + ".unreadable-*"));

        // a key the store does not know is no player to recover: kept aside, a new player, said so
        File.WriteAllText(file, "0123456789abcdef0123456789abcdef!!");
        var lost = new PlayerIdentity(dir.Path).CheckAndRecover(_ => false);
        Assert.False(lost!.Value.Recovered);
        Assert.Contains("a new player is started", lost.Value.Done);
        Assert.NotEqual(id, new PlayerIdentity(dir.Path).GetOrCreate());
        // The file is healthy again, so the check returns null even though this lookup would
        // accept any key.
        Assert.Null(new PlayerIdentity(dir.Path).CheckAndRecover(_ => true));
    }

    [Fact]
    public void Players_made_at_once_on_one_folder_are_one_player()
    {
        using var dir = new TempDir();
        var ids = new string[16];
        // Sixteen separate instances race to create the file, so no lock held inside one object
        // could make them agree.
        Parallel.For(0, ids.Length, i => ids[i] = new PlayerIdentity(dir.Path).GetOrCreate());

        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], File.ReadAllText(Path.Combine(dir.Path, PlayerIdentity.FileName)));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
