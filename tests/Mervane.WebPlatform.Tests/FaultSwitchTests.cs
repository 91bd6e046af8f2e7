/*
 * Exercises the switch routes under "_test/", which change how the platform answers ordinary
 * requests. A test posts a rule as JSON through AddFault, then calls a normal route and checks
 * first the faked behaviour and then the return to normal. Rules with "times" wear out by
 * themselves; the others stay until they are deleted by id or all together. Start turns the
 * switches on, and the test for delays and refused connections also hands the platform a clock it
 * moves by hand. The last two tests cover the flag being off and rules that are rejected.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Tests;

/// <summary>The "_test/" switches that let client tests make the platform misbehave.</summary>
public class FaultSwitchTests
{
    /// <summary>The request fails on its connection: closed by the platform, it surfaces from the request or from the socket.</summary>
    private static async Task Refused(Func<Task> request)
    {
        // ThrowsAnyAsync also accepts derived exceptions, and the type is narrowed afterwards
        // because two unrelated types are valid here.
        Exception e = await Assert.ThrowsAnyAsync<Exception>(request);
        Assert.True(e is HttpRequestException or System.Net.Sockets.SocketException, e.ToString());
    }

    /// <summary>
    /// The switches are off unless this option is set, so tests that need them start the platform
    /// here or set the option themselves.
    /// </summary>
    private static Task<TestPlatform> Start() => TestPlatform.StartAsync(o => o.TestFaults = true);

    /// <summary>
    /// Posts a rule without a token and returns its id, which is needed only to delete that one
    /// rule later. The status is checked here so that a rejected rule fails at once and not as a
    /// puzzling answer further on.
    /// </summary>
    private static async Task<string> AddFault(TestPlatform platform, string json)
    {
        using var response = await platform.SendAsync(HttpMethod.Post, "_test/faults", null, TestPlatform.JsonBody(json));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["id"]!.GetValue<string>();
    }

    /// <summary>
    /// Covers a rule limited to a method and one without, each used up by a single request. The
    /// first login must come before the login rule is added, or it would take the faked answer
    /// itself.
    /// </summary>
    [Fact]
    public async Task A_once_rule_answers_its_status_and_body_once_then_the_route_answers()
    {
        await using var platform = await Start();
        var token = await platform.LoginAsync("admin@demo.test");
        await AddFault(platform, """{"method": "GET", "path": "projects", "status": 401, "times": 1}""");
        await AddFault(platform, """{"path": "login", "status": 200, "body": "{\"token\":\"t\"}", "contentType": "application/json", "times": 1}""");

        // The rule's path is plain "projects", yet it must match this request with its query
        // string.
        using (var first = await platform.GetAsync("projects?views=true&filters=true", token))
            Assert.Equal(HttpStatusCode.Unauthorized, first.StatusCode);
        using (var second = await platform.GetAsync("projects?views=true&filters=true", token))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);

        // Posted by hand to read the raw body, which must be the rule's text unchanged. The rule
        // is then spent, so the login after it reaches the real route.
        using (var fakeLogin = await platform.PostFormAsync("login", null, ("email", "admin@demo.test"), ("password", "demo-password")))
            Assert.Equal("{\"token\":\"t\"}", await fakeLogin.Content.ReadAsStringAsync());
        await platform.LoginAsync("admin@demo.test");
    }

    [Fact]
    public async Task Rules_match_a_query_or_a_prefix_and_stay_until_removed()
    {
        await using var platform = await Start();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        var fileRoute = $"projects/{projectId}/views/{view["id"]}/filters/{view["filters"]![0]!["id"]}/file";
        // This path has a leading slash and a query, while the requests are made without the
        // slash; both spellings must match. In this raw string only double braces insert a value,
        // so the single ones stay JSON.
        var glbOnly = await AddFault(platform, $$"""{"path": "/{{fileRoute}}?ext=glb", "status": 404}""");
        // The trailing * makes the path a prefix, which covers priceSummary for any project id.
        await AddFault(platform, """{"path": "v2/constructionsites/*", "status": 500, "body": "panne"}""");

        // Neither rule has "times", so the second round must give the same answers as the first.
        for (var i = 0; i < 2; i++)
        {
            using var glb = await platform.GetAsync(fileRoute + "?ext=glb", token);
            Assert.Equal(HttpStatusCode.NotFound, glb.StatusCode);
            using var price = await platform.GetAsync($"v2/constructionsites/{projectId}/priceSummary", token);
            Assert.Equal(HttpStatusCode.InternalServerError, price.StatusCode);
            Assert.Equal("panne", await price.Content.ReadAsStringAsync());
        }

        using (var gltf = await platform.GetAsync(fileRoute + "?ext=gltf", token))
            Assert.Equal(HttpStatusCode.NotFound, gltf.StatusCode); // the demo has GLB only: this is the route's own answer

        // Deletes one rule by its id; the download that follows must then succeed.
        using (var removed = await platform.SendAsync(HttpMethod.Delete, "_test/faults/" + glbOnly))
            Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
        using (var glb = await platform.GetAsync(fileRoute + "?ext=glb", token))
            Assert.Equal(HttpStatusCode.OK, glb.StatusCode);

        // Without an id the route clears the rules that are left, here the prefix rule, which had
        // been answering 500.
        using (await platform.SendAsync(HttpMethod.Delete, "_test/faults")) { }
        using var after = await platform.GetAsync($"v2/constructionsites/{projectId}/priceSummary", token);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task File_downloads_can_be_cut_or_sent_without_length()
    {
        await using var platform = await Start();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        var route = $"projects/{projectId}/views/{view["id"]}/filters/{view["filters"]![0]!["id"]}/file?ext=glb";
        byte[] whole;
        // Fetched before any rule exists, as the reference for the comparison at the end.
        using (var full = await platform.GetAsync(route, token))
            whole = await full.Content.ReadAsByteArrayAsync();

        await AddFault(platform, $$"""{"path": "{{route}}", "cutAfterBytes": 1000, "times": 1}""");
        // The break may show while the request is awaited or while the body is read, so both calls
        // are inside the lambda.
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () =>
        {
            using var cut = await platform.GetAsync(route, token);
            await cut.Content.ReadAsByteArrayAsync();
        });

        await AddFault(platform, $$"""{"path": "{{route}}", "omitContentLength": true, "times": 1}""");
        using var chunked = await platform.GetAsync(route, token);
        Assert.Equal(HttpStatusCode.OK, chunked.StatusCode);
        Assert.True(chunked.Headers.TransferEncodingChunked); // chunked: no Content-Length header
        // Leaving out the length may change only the framing: the bytes must equal the earlier
        // full download.
        Assert.Equal(whole, await chunked.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delays_dropped_and_refused_connections()
    {
        var clock = new TestClock();
        // The tuple assignment sets both options in one expression. From here on, platform delays
        // move only when the test advances this clock.
        await using var platform = await TestPlatform.StartAsync(o => (o.TestFaults, o.Clock) = (true, clock));
        var token = await platform.LoginAsync("admin@demo.test");

        // the delayed answer waits on the platform's clock: not a moment before it has moved by the delay
        await AddFault(platform, """{"path": "projects", "delayMs": 300, "times": 1}""");
        // Taken before the request is sent, so that the timer cannot be created unnoticed.
        // Awaiting it before advancing matters too: time moved before the delay is armed would not
        // count towards the 300 ms.
        Task timerMade = clock.TimerMade();
        Task<HttpResponseMessage> answer = platform.GetAsync("projects", token);
        await timerMade;
        clock.Advance(TimeSpan.FromMilliseconds(299));
        // At 299 of 300 ms the answer must still be pending; the next step of 1 ms releases it.
        Assert.False(answer.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        using (var slow = await answer)
            Assert.Equal(HttpStatusCode.OK, slow.StatusCode);

        await AddFault(platform, """{"path": "projects", "dropConnection": true, "times": 1}""");
        await Refused(() => platform.GetAsync("projects", token));

        // The request that starts the refusal still gets its own answer; only later connections
        // are refused.
        using (var refuse = await platform.SendAsync(HttpMethod.Post, "_test/refuse-connections", null, TestPlatform.JsonBody("""{"ms": 400}""")))
            Assert.Equal(HttpStatusCode.OK, refuse.StatusCode);
        await Refused(() => platform.GetAsync("projects", token));
        // Brings the clock to 399 of 400 ms, where a request must still fail. One more millisecond
        // ends the refusal, with no switch call needed.
        clock.Advance(TimeSpan.FromMilliseconds(399));
        await Refused(() => platform.GetAsync("projects", token));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        using var back = await platform.GetAsync("projects", token);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    /// <summary>
    /// Uses one account and one token throughout, so each change of answer comes from a switch and
    /// not from a new login.
    /// </summary>
    [Fact]
    public async Task Expired_tokens_and_verified_accounts_can_be_switched()
    {
        await using var platform = await Start();
        var token = await platform.LoginAsync("user@demo.test");
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        var route = $"projects/{projectId}/views/{view["id"]}/readings/reports";

        // An account that is not verified gets 402 for a report. The same post is repeated after
        // the verify switch and must pass.
        using (var refused = await platform.PostFormAsync(route, token, ("readings", "[]"), ("name", "R")))
            Assert.Equal(HttpStatusCode.PaymentRequired, refused.StatusCode);
        using (await platform.SendAsync(HttpMethod.Post, "_test/accounts/verify", null, TestPlatform.JsonBody("""{"email": "user@demo.test"}"""))) { }
        using (var accepted = await platform.PostFormAsync(route, token, ("readings", "[]"), ("name", "R")))
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        var reports = await platform.GetJsonAsync("_test/reports", null);
        // Exactly one report may be recorded, which shows that the refused post stored nothing.
        Assert.Equal("readings", Assert.Single(reports.AsArray())!["kind"]!.GetValue<string>());

        // Takes no body and makes the token issued earlier invalid, so the same token now gets
        // 401.
        using (await platform.SendAsync(HttpMethod.Post, "_test/tokens/expire")) { }
        using var expired = await platform.GetAsync("projects", token);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
    }

    /// <summary>
    /// With the flag off the switch route must have no effect. If the rule had been taken, the
    /// login below would meet its 500.
    /// </summary>
    [Fact]
    public async Task Switch_routes_do_not_exist_without_the_test_flag()
    {
        await using var platform = await TestPlatform.StartAsync();
        using var add = await platform.SendAsync(HttpMethod.Post, "_test/faults", null, TestPlatform.JsonBody("""{"path": "login", "status": 500}"""));
        // Any status but OK will do, since the point is only that the rule is not accepted.
        Assert.NotEqual(HttpStatusCode.OK, add.StatusCode);
        await platform.LoginAsync("admin@demo.test");
        // Reads the rule list directly from the running platform object, as no route could show it
        // here.
        Assert.Empty(platform.Platform.Faults.Rules);
    }

    /// <summary>
    /// One case for each way a rule can be unusable: no path, a status outside the HTTP range, and
    /// a body that is not JSON. Each must give 400 and leave the rule list empty, so nothing is
    /// half added.
    /// </summary>
    [Theory]
    [InlineData("""{"status": 500}""")]
    [InlineData("""{"path": "login", "status": 42}""")]
    [InlineData("""not json""")]
    public async Task Bad_rules_are_refused(string json)
    {
        await using var platform = await Start();
        using var response = await platform.SendAsync(HttpMethod.Post, "_test/faults", null, TestPlatform.JsonBody(json));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(platform.Platform.Faults.Rules);
    }
}
