using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Tests.Service;

public class ServiceSignInTests
{
    static void Pump(Runtime rt, Func<bool> done, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            rt.Frame(Frames.Dt);
            Thread.Sleep(5);
        }
    }

    static string Value(Task<IReadOnlyDictionary<string, CloudItem>> done, string key) => done.GetAwaiter().GetResult()[key].Value;

    [Fact]
    public void A_guest_signs_in_through_the_service_in_this_process_and_keeps_their_keys_across_a_restart()
    {
        using var dir = new TempDir();
        string? player;
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (var s = EmbeddedServices.Register(rt, accountService: true))
        {
            var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
            Pump(rt, () => init.IsCompleted, "the service did not start");
            Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
            var signIn = rt.Services.Get<ISignIn>();
            var done = signIn.SignInAnonymouslyAsync();
            Pump(rt, () => done.IsCompleted, "the guest sign-in did not finish");
            Assert.True(done.IsCompletedSuccessfully, done.Exception?.ToString());
            player = signIn.PlayerId;
            Assert.StartsWith("anon-", player);
            var save = rt.Services.Get<ICloudSave>().SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 150 });
            Pump(rt, () => save.IsCompleted, "the save did not finish");
            Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        }
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (var s = EmbeddedServices.Register(rt, accountService: true))
        {
            var init = rt.Services.Get<IServiceRuntime>().InitializeAsync();
            Pump(rt, () => init.IsCompleted, "the service did not start again");
            var signIn = rt.Services.Get<ISignIn>();
            var done = signIn.SignInAnonymouslyAsync();
            Pump(rt, () => done.IsCompleted, "the guest sign-in did not finish");
            Assert.Equal(player, signIn.PlayerId);
            var load = rt.Services.Get<ICloudSave>().LoadAsync(new HashSet<string> { "totalGris" });
            Pump(rt, () => load.IsCompleted, "the load did not finish");
            Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
            Assert.Equal("150", Value(load, "totalGris"));
        }
    }
}
