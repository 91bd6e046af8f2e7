/*
 * Checks how the client's GET, POST, PUT and DELETE build requests and sort answers into success
 * or error, including the retry after a 401 and the behaviour when nothing answers. A test starts
 * a Device against a recording server or the test platform, sends a request whose continuations
 * write into an Outcome, and calls Settle so that the answer can arrive before the assertions.
 * Calls made once the client is offline are asserted without Settle, because they answer before
 * they return. FaultRule makes the platform answer badly on purpose, and the last test searches
 * the log and the data folder for secrets.
 */
using System.Text;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

public sealed class RequestTests
{
    /// <summary>
    /// No test here creates this account, so the platform has to know it before the sign-in helper
    /// is used.
    /// </summary>
    private const string Admin = "admin@demo.test";
    private const string Password = "demo-password";

    /// <summary>
    /// Order records both kinds of continuation in one list, so a request that answers twice, or
    /// answers both ways, fails against the single entry a test expects.
    /// </summary>
    private sealed record Outcome(List<string> Order, List<string> Answers, List<ServerManager.WebError> Errors)
    {
        public Outcome()
            : this(new List<string>(), new List<string>(), new List<ServerManager.WebError>())
        {
        }

        /// <summary>
        /// The second argument is an action that may come with the answer. It runs after the answer
        /// is recorded, and null is accepted.
        /// </summary>
        public Action<string, Action?> Success => (text, initial) =>
        {
            Order.Add("success");
            Answers.Add(text);
            initial?.Invoke();
        };

        public Action<ServerManager.WebError> Error => e =>
        {
            Order.Add("error");
            Errors.Add(e);
        };
    }

    /// <summary>
    /// The device runs without the platform and talks to the recording server instead. Writing the
    /// token directly gives requests something to authorize with and avoids a login request, which
    /// would break the check for a single recorded request.
    /// </summary>
    private static Device Recording(RecordingServer server)
    {
        var device = new Device(startPlatform: false) { Api = server.Base };
        device.Run();
        device.World.Frames(2);
        device.Server.token = "tok-1";
        return device;
    }

    /// <summary>
    /// The login row expects no Authorization although a token is set. The last row starts its
    /// route with a slash and still expects just one on the wire. In a form "p &amp; wé" becomes
    /// p+%26+w%C3%A9: the space turns into +, the &amp; into %26 and é into its two UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("GET", "projects?views=true&filters=true", "GET /projects?views=true&filters=true", null, "tok-1", "")]
    [InlineData("POST", "login", "POST /login", "application/x-www-form-urlencoded", null, "email=a%40b.test&password=p+%26+w%C3%A9")]
    [InlineData("POST", "users", "POST /users", "application/x-www-form-urlencoded", "tok-1", "email=a%40b.test&password=p+%26+w%C3%A9")]
    [InlineData("PUT", "v2/lots/1", "PUT /v2/lots/1", "application/json", "tok-1", "{\"email\":\"a@b.test\",\"password\":\"p & wé\"}")]
    [InlineData("DELETE", "v2/lots/1", "DELETE /v2/lots/1", "application/x-www-form-urlencoded", "tok-1", "")]
    [InlineData("GET", "/v2/elements/e1/properties", "GET /v2/elements/e1/properties", null, "tok-1", "")]
    public void Each_verb_puts_its_headers_and_body_on_the_wire(string verb, string route, string requestLine, string? contentType, string? authorization, string body)
    {
        using var server = new RecordingServer(200, "answer");
        using Device device = Recording(server);
        var values = new Dictionary<string, string> { ["email"] = "a@b.test", ["password"] = "p & wé" };
        var outcome = new Outcome();
        // The values go only to POST, which sends them as a form, and to PUT, which sends them as
        // JSON. The GET and DELETE rows therefore expect an empty body.
        switch (verb)
        {
            case "GET": device.Server.GET(route, outcome.Success, null, outcome.Error); break;
            case "POST": device.Server.POST(route, values, outcome.Success, null, outcome.Error); break;
            case "PUT": device.Server.PUT(route, values, outcome.Success, null, outcome.Error); break;
            default: device.Server.DELETE(route, outcome.Success, null, outcome.Error); break;
        }

        device.Settle();
        RawRequest sent = Assert.Single(server.Requests);
        Assert.Equal(requestLine, sent.Method + " " + sent.Target);
        // Anything after a semicolon, such as a charset, is cut off before comparing. A missing
        // header stays null, which is what the GET rows expect.
        Assert.Equal(contentType, sent.Headers.GetValueOrDefault("Content-Type")?.Split(';')[0]);
        Assert.Equal(authorization, sent.Headers.GetValueOrDefault("Authorization"));
        Assert.Equal(body, sent.BodyText);
        Assert.Equal(["success"], outcome.Order);

        // a DELETE keeps no answer body
        Assert.Equal(verb == "DELETE" ? "" : "answer", outcome.Answers.Single());
    }

    /// <summary>
    /// 203 and 204 sit on either side of the limit: a 204 goes to the error continuation with an
    /// empty text, although HTTP counts it as a success.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, true)]
    [InlineData(203, true)]
    [InlineData(204, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Only_200_to_203_are_successes(int status, bool success)
    {
        using var server = new RecordingServer(status, status == 204 ? "" : "body " + status);
        using Device device = Recording(server);
        var outcome = new Outcome();
        device.Server.GET("things", outcome.Success, null, outcome.Error);
        device.Settle();

        Assert.Equal([success ? "success" : "error"], outcome.Order);
        if (!success)
        {
            ServerManager.WebError error = outcome.Errors.Single();
            Assert.Equal(status, error.responseCode);
            Assert.Equal(server.Base + "things", error.url);
            Assert.Equal("GET", error.method);
            Assert.Equal(status == 204 ? "" : "body " + status, error.responseText);
            // An error status is still an answer, so it must not switch the client offline.
            Assert.False(ServerConfig.Instance!.doesNotHaveInternet);
        }
    }

    /// <summary>
    /// The caller sees a single success: the 401, the sign-in and the second sending stay inside
    /// the client. The changed token is the proof that a sign-in took place.
    /// </summary>
    [Fact]
    public void An_expired_token_gets_one_new_sign_in_and_the_request_is_sent_again_with_its_body()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        string first = device.Server.token;
        device.TestRoute(HttpMethod.Post, "_test/tokens/expire");

        var outcome = new Outcome();
        bool passedThrough = false;
        device.Server.GET("projects?views=true&filters=true", outcome.Success, () => passedThrough = true, outcome.Error);
        device.Settle();
        Assert.Equal(["success"], outcome.Order);
        Assert.StartsWith("[", outcome.Answers.Single(), StringComparison.Ordinal);
        Assert.True(passedThrough);
        Assert.NotEqual(first, device.Server.token);

        // a refused form is sent again with the same body
        device.Fault(new FaultRule { Method = "POST", Path = "forgotPassword", Status = 401, Times = 1 });
        var reset = new Outcome();
        device.Server.POST("forgotPassword", new Dictionary<string, string> { ["email"] = "user@demo.test" }, reset.Success, null, reset.Error);
        device.Settle();
        Assert.Equal(["success"], reset.Order);
        // The fault answered the first sending with 401, so the e-mail can be listed here only if
        // the second sending carried the form again.
        Assert.Contains("user@demo.test", device.TestRoute(HttpMethod.Get, "_test/password-resets"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Ten refusals are available, so a client that kept retrying would go on signing in. One
    /// sign-in and one repeat are allowed, then the 401 goes to the caller.
    /// </summary>
    [Fact]
    public void A_second_401_after_the_new_sign_in_goes_to_the_error_continuation()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        // A rule with a 1 ms delay and no status lets logins through and serves as a counter. It
        // is added after the first sign-in so that only the renewal is counted.
        FaultRule logins = device.Fault(new FaultRule { Method = "POST", Path = "login", DelayMs = 1 });
        device.Fault(new FaultRule { Method = "GET", Path = "projects*", Status = 401, Times = 10 });

        var outcome = new Outcome();
        device.Server.GET("projects?views=true&filters=true", outcome.Success, null, outcome.Error);
        device.Settle();

        Assert.Equal(["error"], outcome.Order);
        Assert.Equal(401, outcome.Errors.Single().responseCode);
        Assert.Equal(1, device.Platform!.Faults.Rules.Single(r => r.Id == logins.Id).Hits);
        Assert.NotNull(device.Server.userLogged);
    }

    [Fact]
    public void A_failed_new_sign_in_hands_its_own_error_on()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        device.Fault(new FaultRule { Method = "GET", Path = "projects*", Status = 401, Times = 1 });
        device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 500, Body = "down", Times = 1 });

        var outcome = new Outcome();
        device.Server.GET("projects?views=true&filters=true", outcome.Success, null, outcome.Error);
        device.Settle();
        ServerManager.WebError error = Assert.Single(outcome.Errors);
        // The error describes the failed login, with its 500, url and POST, and not the GET that
        // was refused with 401.
        Assert.Equal((500L, device.Api + "login", "POST"), (error.responseCode, error.url, error.method));
        Assert.Equal(["error"], outcome.Order);
    }

    /// <summary>
    /// With false no platform is started, so the connection cannot be opened. With true the
    /// platform drops the connection. Both must end as response code 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_answer_switches_the_client_offline_with_its_popup(bool platformDropsTheConnection)
    {
        using var device = new Device(startPlatform: platformDropsTheConnection);
        device.Run();
        device.World.Frames(2);
        if (platformDropsTheConnection)
        {
            device.Fault(new FaultRule { Path = "projects*", DropConnection = true });
        }

        var outcome = new Outcome();
        device.Server.GET("projects?views=true&filters=true", outcome.Success, null, outcome.Error);
        device.Settle();

        Assert.Equal(["error"], outcome.Order);
        Assert.Equal(0, outcome.Errors.Single().responseCode);
        Assert.True(ServerConfig.Instance!.doesNotHaveInternet);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.ServerNotAnsweringText));
        if (!platformDropsTheConnection)
        {
            Assert.Contains(device.Logs, l => l.Message.StartsWith("Error 0 Cannot connect to destination host for url (GET) ", StringComparison.Ordinal));
        }

        // from now on the verbs take their offline path: a GET goes on with what the store holds
        var offline = new Outcome();
        device.Server.GET("projects", offline.Success, null, offline.Error);
        // An offline GET runs both continuations, the error first and then success, here with an
        // empty text.
        Assert.Equal(["error", "success"], offline.Order);
        Assert.Equal("No internet connection", offline.Errors.Single().responseText);
        Assert.Equal(0, offline.Errors.Single().responseCode);
        Assert.Equal("", offline.Answers.Single());

        var post = new Outcome();
        device.Server.POST("forgotPassword", new Dictionary<string, string>(), post.Success, null, post.Error);
        device.Server.PUT("v2/x", new Dictionary<string, string>(), post.Success, null, post.Error);
        device.Server.DELETE("v2/x", post.Success, null, post.Error);
        // Without an error continuation the offline DELETE must neither throw nor report success,
        // so four calls leave three entries.
        device.Server.DELETE("v2/x", post.Success);
        Assert.Equal(["error", "error", "error"], post.Order);
        Assert.Equal(["POST", "PUT", "DELETE"], post.Errors.Select(e => e.method));
    }

    [Fact]
    public void No_password_or_token_is_logged_or_stored_in_the_clear()
    {
        // An unusual text, so that a match in the search cannot come from unrelated content.
        const string password = "Zq7-unique-pass-word";
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        bool created = false;
        device.Server.SignIn("Nour", "Haddad", "nour@chantier.test", password, () => created = true, null, null);
        device.Settle();
        Assert.True(created);

        // Request logging is on before the sign-in, so the search also covers what the client logs
        // about its requests.
        device.Server.logWebRequests = true;
        device.SignInFromPanel("nour@chantier.test", password);
        string token = device.Server.token;
        Assert.NotEmpty(token);

        // failures write their answers to the log: an expired token, a refused sign-in, a failing route
        device.TestRoute(HttpMethod.Post, "_test/tokens/expire");
        device.Server.GET("projects?views=true&filters=true", null);
        device.Settle();
        // The expired token forced a new sign-in, which gives a second token to search for.
        string renewed = device.Server.token;
        device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 500, Body = "boom", Times = 1 });
        device.Server.AutoLogin(null, null);
        device.Settle();
        device.Server.LogIn("nour@chantier.test", password + "-wrong", null, null);
        device.Settle();
        // Quitting before the files are read brings what was written up to the end of the session
        // into the search.
        device.Quit();

        var places = new Dictionary<string, byte[]>
        {
            ["log"] = Encoding.UTF8.GetBytes(device.AllLogText()),
        };
        foreach (string file in Directory.GetFiles(device.DataPath, "*", SearchOption.AllDirectories))
        {
            places[file] = File.ReadAllBytes(file);
        }

        // Proves that the search really covers the database; on an empty folder the loop below
        // would pass without checking a file.
        Assert.Contains(places.Keys, k => k.EndsWith("Mervane.db", StringComparison.Ordinal));
        foreach (string secret in new[] { password, token, renewed })
        {
            // Encoding.Unicode is UTF-16: "Zq" is 5A 00 71 00 there but 5A 71 in UTF-8, so one
            // needle would miss the other form.
            foreach (Encoding encoding in new[] { Encoding.UTF8, Encoding.Unicode })
            {
                byte[] needle = encoding.GetBytes(secret);
                foreach ((string place, byte[] bytes) in places)
                {
                    // An empty needle is found at index 0, so a token that was never received
                    // fails here too. The message names the place but not the secret.
                    Assert.False(bytes.AsSpan().IndexOf(needle) >= 0, "a secret was found in " + place);
                }
            }
        }
    }
}
