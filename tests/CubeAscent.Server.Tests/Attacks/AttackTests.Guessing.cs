/*
 * Checks the brakes on password guessing and bulk sign-up by going through the real sign-in page.
 * TrySignIn makes one attempt and ErrorOf reads the message from the page that comes back; a null
 * code means nobody was signed in. The lockout tests drive time with a ManualClock, so their steps
 * depend on order: each attempt and each Advance builds on the failures counted before it. The
 * other tests cover the limits on posts and new accounts, and the password rules.
 */
using System.Net;
using CubeAscent.Server.Accounts;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Guessing passwords and making accounts in bulk: bounded, and the page never tells whether a name exists.</summary>
public abstract partial class AttackTests
{
    /// <summary>
    /// Each attempt starts from a new authorization URL, so attempts share only the rig's state,
    /// such as the failure counts.
    /// </summary>
    static async Task<(string? Code, string Page)> TrySignIn(ServiceRig rig, string name, string password, bool signUp = false) =>
        await rig.SignInThroughPage(name, password, signUp, ServiceRig.AuthorizeUrl().Url);

    /// <summary>
    /// Gives an empty string when the page has no error element, so a comparison with an expected
    /// message fails instead of throwing.
    /// </summary>
    static string ErrorOf(string page) => System.Text.RegularExpressions.Regex.Match(page, "id=\"error\"[^>]*>([^<]*)<").Groups[1].Value;

    [Fact]
    public async Task Failed_sign_ins_lock_the_name_for_longer_each_time_and_say_the_same_for_a_name_that_does_not_exist()
    {
        var clock = new ManualClock();
        // The limit on form posts is raised to 1000 so that it does not step in before the lockout
        // under test.
        var rig = await Service(new ServiceOptions { Clock = clock, FormPostsPerMinutePerAddress = 1000 });
        await rig.AccountToken("target", "the right one, at last");

        foreach (var name in new[] { "target", "nobody-here" })
        {
            // The loop runs one time more than the free failures, and even that last guess gets
            // the ordinary message: the failure that starts the lock does not announce it.
            for (var i = 0; i <= SignInThrottle.FreeFailuresPerName; i++)
                Assert.Equal(PlayerAccounts.WrongNameOrPassword, ErrorOf((await TrySignIn(rig, name, $"guess number {i}")).Page));
        }
        // locked now: even the right password waits, and the message is the same for both names
        var (code, page) = await TrySignIn(rig, "target", "the right one, at last");
        Assert.Null(code);
        Assert.StartsWith("Too many failed sign-ins.", ErrorOf(page));
        Assert.Equal(ErrorOf(page), ErrorOf((await TrySignIn(rig, "nobody-here", "whatever it is")).Page));

        clock.Advance(SignInThrottle.FirstLockout + TimeSpan.FromSeconds(1));
        // The lock has run out, so the guess is checked again and, being wrong, starts the second
        // lockout.
        Assert.Equal(PlayerAccounts.WrongNameOrPassword, ErrorOf((await TrySignIn(rig, "target", "one more guess")).Page));
        // the next lockout is twice as long
        clock.Advance(SignInThrottle.FirstLockout + TimeSpan.FromSeconds(1));
        // One FirstLockout and a second have passed since that failure, and the right password is
        // still refused. The next advance brings the total to two lockouts and a second, just past
        // the doubled time, which also shows that an attempt made while locked does not prolong
        // it.
        Assert.Null((await TrySignIn(rig, "target", "the right one, at last")).Code);
        clock.Advance(SignInThrottle.FirstLockout);
        Assert.NotNull((await TrySignIn(rig, "target", "the right one, at last")).Code);
        // a success clears the name's count
        Assert.Equal(PlayerAccounts.WrongNameOrPassword, ErrorOf((await TrySignIn(rig, "target", "a slip of the finger")).Page));
        // One slip after a success does not lock the name; had the earlier failures still counted,
        // this sign-in would be refused.
        Assert.NotNull((await TrySignIn(rig, "target", "the right one, at last")).Code);
    }

    [Fact]
    public async Task One_address_guessing_many_names_is_locked_out_whatever_name_it_tries_next()
    {
        var clock = new ManualClock();
        var rig = await Service(new ServiceOptions { Clock = clock, FormPostsPerMinutePerAddress = 1000 });
        await rig.AccountToken("someone", "their own good password");
        // Every guess uses another name, so no name gathers more than one failure and only the
        // count for the address can reach its limit.
        for (var i = 0; i <= SignInThrottle.FreeFailuresPerAddress; i++)
            Assert.Equal(PlayerAccounts.WrongNameOrPassword, ErrorOf((await TrySignIn(rig, $"name{i}", "password spraying")).Page));

        // This name has no failures of its own and the password is right, so the refusal comes
        // from the address alone.
        Assert.StartsWith("Too many failed sign-ins.", ErrorOf((await TrySignIn(rig, "someone", "their own good password")).Page));
        clock.Advance(SignInThrottle.FirstLockout + TimeSpan.FromSeconds(1));
        Assert.NotNull((await TrySignIn(rig, "someone", "their own good password")).Code);
    }

    [Fact]
    public async Task Posts_of_the_form_and_new_accounts_per_address_are_bounded()
    {
        // The two limits are set to be met in turn: posts one and two make accounts, post three is
        // within the post limit but is the third sign-up, and post four is over the post limit.
        var rig = await Service(new ServiceOptions { FormPostsPerMinutePerAddress = 3, SignUpsPerHourPerAddress = 2 });
        Assert.NotNull((await TrySignIn(rig, "first", "a good long password", signUp: true)).Code);
        Assert.NotNull((await TrySignIn(rig, "second", "a good long password", signUp: true)).Code);
        var (code, page) = await TrySignIn(rig, "third", "a good long password", signUp: true);
        Assert.Null(code);
        Assert.StartsWith("Too many accounts were made from this address.", ErrorOf(page));
        Assert.Null(rig.Store.FindAccount("third"));

        // the fourth post in the minute is not even read
        var (url, _, _) = ServiceRig.AuthorizeUrl();
        var pageUrl = (await rig.Browser.GetAsync(url)).Headers.Location!;
        await rig.Browser.GetStringAsync(pageUrl);
        // The form has no antiforgery token, yet the answer is 429, so the post limit comes before
        // the check of the form.
        var refused = await rig.Browser.PostAsync("/account/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "fourth", ["password"] = "a good long password" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter is not null);
    }

    [Theory]
    [InlineData("short1", "8 to 128 characters")]
    [InlineData("password123", "most common")]
    [InlineData("Qwertyuiop", "most common")]
    [InlineData("zzzzzzzzzzzz", "most common")]
    [InlineData("my name is newcomer!", "must not contain your name")]
    public async Task A_password_too_short_too_common_or_holding_the_name_is_refused_with_its_reason(string password, string reason)
    {
        // The cases cover length (six characters), a listed password, one with a capital letter, a
        // single repeated character, and the name in another case inside a longer phrase.
        var rig = await Service();
        var (code, page) = await TrySignIn(rig, "Newcomer", password, signUp: true);
        Assert.Null(code);
        Assert.Contains(reason, ErrorOf(page));
        Assert.Null(rig.Store.FindAccount("newcomer"));
        // The same name is accepted with a good password, so the refused attempt did not use it
        // up.
        Assert.NotNull((await TrySignIn(rig, "Newcomer", "violet staircase at noon", signUp: true)).Code);
    }
}
