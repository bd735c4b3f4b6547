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
}
