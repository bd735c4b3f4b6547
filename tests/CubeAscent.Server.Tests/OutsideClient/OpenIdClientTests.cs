using System.Diagnostics;
using CubeAscent.Server.Tests.Support;
using Microsoft.Playwright;

namespace CubeAscent.Server.Tests.OutsideClient;

/// <summary>
/// The standalone service as an outside relying party sees it: the npm package openid-client (a
/// certified library, at a pinned version, installed from the npm registry into this test's own folder
/// and run by Debian's node) discovers the service, signs a player up and in through the page (driven
/// in Debian's chromium, never a downloaded browser), calls the cloud API with the token, and has a
/// code with a wrong verifier refused.
/// </summary>
public sealed class OpenIdClientTests : IDisposable
{
    /// <summary>The 5.x line runs on the node of Debian 12 (18) as well as newer ones.</summary>
    const string Package = "openid-client@5.7.1";
    const string Chromium = "/usr/bin/chromium";

    readonly TempDir _dir = new("cubeascent-rp-");

    public void Dispose() => _dir.Dispose();

    static (int Code, string Output) Run(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(300_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public async Task Openid_client_discovers_signs_in_with_code_and_pkce_saves_and_loads_and_fails_cleanly_on_a_wrong_verifier()
    {
        Assert.True(File.Exists("/usr/bin/node") && File.Exists("/usr/bin/npm"), "these tests need Debian's nodejs and npm (.ci/run installs them)");
        Assert.True(File.Exists(Chromium), $"{Chromium} is missing: .ci/run installs Debian's chromium package");
        var install = Run("/usr/bin/npm", _dir.Path, "install", "--no-audit", "--no-fund", "--no-save", "--prefix", _dir.Path, Package);
        Assert.True(install.Code == 0, "npm install failed: " + install.Output);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "OutsideClient", "relying-party.js"), _dir.File("relying-party.js"));

        using var service = new ServerProcess(_dir.File("cloud.db"), _dir.File("service.keys"), publicUrl: null);
        await service.Start();

        var start = new ProcessStartInfo("/usr/bin/node") { WorkingDirectory = _dir.Path, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("relying-party.js");
        start.ArgumentList.Add(service.BaseAddress.AbsoluteUri);
        using var node = Process.Start(start)!;
        var errors = node.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        async Task<string> Next(string prefix)
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            while (await node.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith(prefix + " ", StringComparison.Ordinal)) return line[(prefix.Length + 1)..];
                Assert.False(line.StartsWith("FAILED", StringComparison.Ordinal), string.Join('\n', lines) + await errors);
            }
            Assert.Fail($"the relying party ended before \"{prefix}\":\n{string.Join('\n', lines)}\n{await errors}\n{service.Log()}");
            return "";
        }

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync();
        // the page's waits get the patience of the relying party's lines (Playwright's own is 30 s)
        page.SetDefaultTimeout(120_000);
        try
        {
            Assert.Equal(service.BaseAddress.AbsoluteUri + " S256", await Next("DISCOVERED"));

            await page.GotoAsync(await Next("AUTHORIZE"));
            Assert.Equal("Create your Cube Ascent account", await page.TitleAsync());
            await page.FillAsync("#username", "outsider");
            await page.FillAsync("#password", "certified and tested");
            await page.PressAsync("#password", "Enter");
            Assert.StartsWith("acct-", await Next("SIGNED-IN"));
            Assert.Equal("200", await Next("SAVED"));
            Assert.Equal("200 77", await Next("LOADED"));

            await page.GotoAsync(await Next("AUTHORIZE"));
            Assert.Equal("Sign in to Cube Ascent", await page.TitleAsync());
            await page.FillAsync("#username", "outsider");
            await page.FillAsync("#password", "certified and tested");
            await page.ClickAsync("#signin");
            Assert.Equal("refused invalid_grant", await Next("WRONG-VERIFIER"));
        }
        finally
        {
            if (!node.WaitForExit(60_000)) node.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, node.ExitCode);
    }
}
