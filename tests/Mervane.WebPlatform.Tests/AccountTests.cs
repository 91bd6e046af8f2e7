/*
 * Exercises the platform's account side over HTTP: sign-in, sign-up, the forgotten-password form
 * and the life of a token. Each test, and each row of a theory, starts a platform of its own
 * through TestPlatform and disposes it at the end. Account forms are posted without a token;
 * LoginAsync turns an e-mail and a password into one, and later requests pass it along. Tests that
 * depend on elapsed time put a TestClock into the options before the start and then advance it by
 * hand, so no test has to wait in real time.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Tests;

public class AccountTests
{
    [Fact]
    public async Task Login_answers_token_and_user_without_secrets()
    {
        await using var platform = await TestPlatform.StartAsync();
        using var response = await platform.PostFormAsync("login", null, ("email", "admin@demo.test"), ("password", "demo-password"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        var token = body["token"]!.GetValue<string>();
        Assert.True(token.Length >= 40, "token too short to be unguessable");
        var user = (JsonObject)body["user"]!;
        // The member names are compared in order and in number, so an extra member in the user
        // object, such as a password hash, fails here without being looked for by name.
        Assert.Equal(["id", "createdAt", "updatedAt", "deletedAt", "email", "firstName", "lastName", "role"], user.Select(m => m.Key));
        Assert.Equal("admin@demo.test", user["email"]!.GetValue<string>());
        // The role travels as a JSON string; GetValue<string> would throw if it were sent as the
        // number 1.
        Assert.Equal("1", user["role"]!.GetValue<string>());

        // each sign-in gets its own token, and both work
        var second = await platform.LoginAsync("admin@demo.test");
        Assert.NotEqual(token, second);
        // The first token is tried after the second sign-in, which shows that signing in again
        // does not end the earlier session.
        foreach (var t in new[] { token, second })
        {
            using var projects = await platform.GetAsync("projects?views=true&filters=true", t);
            Assert.Equal(HttpStatusCode.OK, projects.StatusCode);
        }
    }

    /// <summary>
    /// A wrong password and an unknown e-mail share the status 403, so the status does not tell
    /// them apart. An empty field is a malformed form and gives 400.
    /// </summary>
    [Theory]
    [InlineData("admin@demo.test", "wrong-password", 403)]
    [InlineData("nobody@demo.test", "demo-password", 403)]
    [InlineData("admin@demo.test", "", 400)]
    [InlineData("", "demo-password", 400)]
    public async Task Login_refusals(string email, string password, int status)
    {
        await using var platform = await TestPlatform.StartAsync();
        using var response = await platform.PostFormAsync("login", null, ("email", email), ("password", password));
        Assert.Equal(status, (int)response.StatusCode);
        // The word itself is searched for, so an error body may not even carry an empty token
        // member.
        Assert.DoesNotContain("token", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_burst_of_wrong_passwords_is_answered_429_until_the_lockout_is_over()
    {
        var clock = new TestClock();
        // One tuple assignment sets three options within an expression lambda. The platform reads
        // the same clock object that the test advances below.
        await using var platform = await TestPlatform.StartAsync(o => (o.SignInAttemptLimit, o.SignInLockout, o.Clock) = (3, TimeSpan.FromMinutes(5), clock));
        async Task<(int Status, string? RetryAfter)> Attempt(string email, string password)
        {
            using var response = await platform.PostFormAsync("login", null, ("email", email), ("password", password));
            // The header is turned into text before the response is disposed on return; it is null
            // when the answer carries no Retry-After.
            return ((int)response.StatusCode, response.Headers.RetryAfter?.ToString());
        }

        // These three attempts use up the limit of 3. Each is still answered 403, and it is the
        // fourth that gets 429. The clock has not moved by then, so the announced wait is the
        // whole five minutes, 300 seconds.
        for (var i = 0; i < 3; i++)
            Assert.Equal(403, (await Attempt("admin@demo.test", "wrong-" + i)).Status);

        // the right password is refused as well while the lockout runs, whatever the e-mail's case
        Assert.Equal((429, "300"), await Attempt("ADMIN@demo.test", "demo-password"));
        // Attempts are counted per e-mail: another account signs in while this one is locked.
        Assert.Equal(200, (await Attempt("user@demo.test", "demo-password")).Status);
        clock.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal(429, (await Attempt("admin@demo.test", "demo-password")).Status);
        // 4 + 1 minutes brings the clock exactly to the end of the lockout, where sign-in works
        // again. The attempt refused at minute 4 therefore did not prolong it.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await Attempt("admin@demo.test", "demo-password")).Status);

        // unknown e-mails are counted the same way, so the answer does not tell which exist
        for (var i = 0; i < 3; i++)
            Assert.Equal(403, (await Attempt("nobody@demo.test", "x")).Status);
        Assert.Equal(429, (await Attempt("nobody@demo.test", "x")).Status);
    }

    [Fact]
    public async Task A_parallel_burst_of_wrong_passwords_gets_no_more_password_checks_than_the_limit()
    {
        // the hashing of the real platform: each check takes long enough for a burst to overtake it
        await using var platform = await TestPlatform.StartAsync(o => o.PasswordIterations = 100_000);
        // Task.WhenAll enumerates the lazy sequence at once, so the requests start without waiting
        // for each other's answers. If a failure were counted only after its slow hash, many
        // requests would pass the limit before the first count; an attempt has to be counted
        // before its password is checked.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(async i =>
        {
            using var response = await platform.PostFormAsync("login", null, ("email", "admin@demo.test"), ("password", "wrong-" + i));
            return (int)response.StatusCode;
        }));

        // a 403 is a password checked and refused; the others were refused without a check
        Assert.Equal(5, answers.Count(a => a == 403));
        // 5 + 45 accounts for all 50 requests, so no other status can hide in the burst. The limit
        // is not set in this test, so 5 is the value in force without an override.
        Assert.Equal(45, answers.Count(a => a == 429));
        using var right = await platform.PostFormAsync("login", null, ("email", "admin@demo.test"), ("password", TestPlatform.Password));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
    }

    [Fact]
    public async Task Demo_password_is_a_setting()
    {
        // The setting replaces the usual demo password instead of adding a second one: the usual
        // one is refused below and the new one signs in.
        await using var platform = await TestPlatform.StartAsync(o => o.DemoPassword = "autre-secret");
        using var old = await platform.PostFormAsync("login", null, ("email", "user@demo.test"), ("password", "demo-password"));
        Assert.Equal(HttpStatusCode.Forbidden, old.StatusCode);
        await platform.LoginAsync("user@demo.test", "autre-secret");
    }

    [Fact]
    public async Task Sign_up_creates_an_unverified_account_and_refuses_a_taken_email()
    {
        await using var platform = await TestPlatform.StartAsync();
        (string, string)[] fields = [("firstName", "Inès"), ("lastName", "Garnier"), ("email", "ines@chantier.test"), ("password", "s3cret!")];
        using (var created = await platform.PostFormAsync("users", null, fields))
            Assert.Equal(HttpStatusCode.OK, created.StatusCode);

        // Sign-in works directly after sign-up, with no confirmation step between them. A new
        // account has no projects, which is an empty array and not an error.
        var token = await platform.LoginAsync("ines@chantier.test", "s3cret!");
        var projects = await platform.GetJsonAsync("projects?views=true&filters=true", token);
        Assert.Empty(projects.AsArray());

        // The address differs from the registered one only in case, so a conflict here means that
        // e-mails are compared without regard to case.
        using (var again = await platform.PostFormAsync("users", null, ("firstName", "X"), ("lastName", "Y"), ("email", "INES@chantier.test"), ("password", "other")))
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        // The built-in demo accounts count as taken addresses too.
        using (var demo = await platform.PostFormAsync("users", null, ("firstName", "X"), ("lastName", "Y"), ("email", "admin@demo.test"), ("password", "other")))
            Assert.Equal(HttpStatusCode.Conflict, demo.StatusCode);

        // the first password still signs in: the refused sign-ups changed nothing
        await platform.LoginAsync("ines@chantier.test", "s3cret!");
    }

    /// <summary>
    /// Each row breaks one field: an empty first name, an address without an @, an empty password.
    /// </summary>
    [Theory]
    [InlineData("", "Garnier", "ines@chantier.test", "pw")]
    [InlineData("Inès", "Garnier", "not-an-email", "pw")]
    [InlineData("Inès", "Garnier", "ines@chantier.test", "")]
    public async Task Sign_up_refuses_incomplete_forms(string firstName, string lastName, string email, string password)
    {
        await using var platform = await TestPlatform.StartAsync();
        using var response = await platform.PostFormAsync("users", null, ("firstName", firstName), ("lastName", lastName), ("email", email), ("password", password));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A refused form must leave no usable account behind. Only "not OK" is required because
        // the refusal differs by row: an empty password, for one, is already a 400 at sign-in.
        using var login = await platform.PostFormAsync("login", null, ("email", email), ("password", password));
        Assert.NotEqual(HttpStatusCode.OK, login.StatusCode);
    }

    [Fact]
    public async Task Forgot_password_answers_alike_for_known_and_unknown_addresses()
    {
        await using var platform = await TestPlatform.StartAsync();
        using var known = await platform.PostFormAsync("forgotPassword", null, ("email", "admin@demo.test"));
        using var unknown = await platform.PostFormAsync("forgotPassword", null, ("email", "nobody@demo.test"));
        using var invalid = await platform.PostFormAsync("forgotPassword", null, ("email", "pas une adresse"));
        Assert.Equal(HttpStatusCode.OK, known.StatusCode);
        Assert.Equal(HttpStatusCode.OK, unknown.StatusCode);
        // The bodies must match as well as the statuses, since a different wording would reveal
        // whether the address has an account.
        Assert.Equal(await known.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, invalid.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("Bearer x")]
    public async Task Routes_other_than_the_account_ones_refuse_a_missing_or_unknown_token(string? token)
    {
        await using var platform = await TestPlatform.StartAsync();
        // A valid token fetches a real project id first, so the 401s below come from the token and
        // not from a site that does not exist.
        var project = (await platform.GetJsonAsync("projects", await platform.LoginAsync("admin@demo.test")))[0]!["id"]!.GetValue<string>();
        string[] routes =
        [
            "projects?views=true&filters=true",
            $"v2/constructionsites/{project}/filterTypes",
            $"v2/constructionsites/{project}/reportableGroups",
            $"v2/constructionsites/{project}/priceSummary",
            "/v2/elements/anything/properties",
            "no/such/route",
        ];
        // The last route does not exist and must still give 401, not 404: the token is checked
        // before the route is judged.
        foreach (var route in routes)
        {
            using var response = await platform.GetAsync(route, token);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        using var post = await platform.PostFormAsync($"v2/constructionsites/{project}/reportableGroups", token, ("name", "Lot"), ("projectId", project));
        Assert.Equal(HttpStatusCode.Unauthorized, post.StatusCode);
    }

    [Fact]
    public async Task Tokens_expire()
    {
        var clock = new TestClock();
        await using var platform = await TestPlatform.StartAsync(o => (o.TokenLifetime, o.Clock) = (TimeSpan.FromMinutes(30), clock));
        var token = await platform.LoginAsync("admin@demo.test");
        using (var fresh = await platform.GetAsync("projects", token))
            Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        // The lifetime includes its last instant: at exactly 30 minutes the token is accepted, one
        // millisecond later it is refused. The use at minute 30 therefore does not renew it.
        clock.Advance(TimeSpan.FromMinutes(30));
        using (var last = await platform.GetAsync("projects", token))
            Assert.Equal(HttpStatusCode.OK, last.StatusCode);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        using var stale = await platform.GetAsync("projects", token);
        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
    }

    [Fact]
    public async Task Database_holds_neither_passwords_nor_tokens_in_clear()
    {
        // The passwords are unusual strings, so finding one in the file would mean it had been
        // stored.
        await using var platform = await TestPlatform.StartAsync(o => o.DemoPassword = "Mot-De-Passe-Unique-42");
        await platform.PostFormAsync("users", null, ("firstName", "A"), ("lastName", "B"), ("email", "a@b.test"), ("password", "Autre-Unique-77"));
        var token = await platform.LoginAsync("admin@demo.test", "Mot-De-Passe-Unique-42");

        var database = await File.ReadAllBytesAsync(Path.Combine(platform.DataDirectory, "platform.db"));
        // Latin-1 maps every byte to one character, so the binary file decodes without loss and
        // ASCII text can be searched for anywhere in it.
        var text = Encoding.Latin1.GetString(database);
        Assert.DoesNotContain("Mot-De-Passe-Unique-42", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Autre-Unique-77", text, StringComparison.Ordinal);
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        // A control for the three searches above: an e-mail stored as plain text is found, so the
        // search does work on this file.
        Assert.Contains("admin@demo.test", text, StringComparison.Ordinal);
    }
}
