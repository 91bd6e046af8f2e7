/*
 * Drives the lot routes over HTTP: creating, renaming and deleting, refused requests, repeated
 * creations under a key, and what a data folder still holds after a restart. Start gives a running
 * platform with a token and the lot route, Create posts a lot with an optional key, and Lots reads
 * the list back, so changes are judged by what a client would then see. The two restart tests
 * choose their own data folder, dispose the first platform before the folder is opened again, and
 * delete it at the end.
 */
using System.Net;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Routes;

namespace Mervane.WebPlatform.Tests;

public class LotTests
{
    /// <summary>
    /// The route has no leading slash and holds the project id as its third segment, which tests
    /// take back out with Split('/')[2].
    /// </summary>
    private static async Task<(TestPlatform Platform, string Token, string Route)> Start()
    {
        var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, _) = await DemoSiteTests.FirstView(platform, token);
        return (platform, token, $"v2/constructionsites/{projectId}/reportableGroups");
    }

    /// <summary>
    /// Keeps the order in which the platform lists the lots. The pairs compare by value, so
    /// comparing two such lists catches a changed id, name or position.
    /// </summary>
    private static async Task<List<(string Id, string Name)>> Lots(TestPlatform platform, string token, string route) =>
        (await platform.GetJsonAsync(route, token)).AsArray().Select(l => (l!["id"]!.GetValue<string>(), l["name"]!.GetValue<string>())).ToList();

    [Fact]
    public async Task Create_rename_and_delete_a_lot()
    {
        var (platform, token, route) = await Start();
        await using var _ = platform;
        var projectId = route.Split('/')[2];
        // The names and order of the demo site's initial lots; the restart test below depends on
        // the same order.
        Assert.Equal(["Gros œuvre", "Façades", "Second œuvre"], (await Lots(platform, token, route)).Select(l => l.Name));

        using (var created = await platform.PostFormAsync(route, token, ("name", "Lot VRD"), ("projectId", projectId)))
            Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        // The new lot is found by its name, and Single fails if the creation made two.
        var lot = (await platform.GetJsonAsync(route, token)).AsArray().Single(l => l!["name"]!.GetValue<string>() == "Lot VRD")!;
        // Compares the member names in order, so a member added, dropped or moved fails here. The
        // list includes deletedAt, which the rename body below leaves out.
        Assert.Equal(["id", "createdAt", "updatedAt", "deletedAt", "projectId", "name"], lot.AsObject().Select(m => m.Key));
        var lotId = lot["id"]!.GetValue<string>();

        // the client sends the lot's non-null values, every one as a JSON string
        var body = $$"""{"projectId":"{{projectId}}","name":"Voirie et réseaux","id":"{{lotId}}","createdAt":"{{lot["createdAt"]}}","updatedAt":"{{lot["updatedAt"]}}"}""";
        // The id and projectId in the body agree with the route; a body with another id is refused
        // in the next test.
        using (var renamed = await platform.SendAsync(HttpMethod.Put, $"{route}/{lotId}", token, TestPlatform.JsonBody(body)))
            Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        // The old id must now carry the new name, which rules out a rename that makes a second
        // lot.
        Assert.Contains((lotId, "Voirie et réseaux"), await Lots(platform, token, route));

        using (var deleted = await platform.SendAsync(HttpMethod.Delete, $"{route}/{lotId}", token))
        {
            Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
            Assert.Equal("", await deleted.Content.ReadAsStringAsync());
        }

        Assert.DoesNotContain(lotId, (await Lots(platform, token, route)).Select(l => l.Id));
        // Deleting the same lot again gives a 404, so a client that repeats a deletion must expect
        // that answer.
        using var again = await platform.SendAsync(HttpMethod.Delete, $"{route}/{lotId}", token);
        Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);
    }

    [Fact]
    public async Task Bad_lot_requests_are_refused_and_change_nothing()
    {
        var (platform, token, route) = await Start();
        await using var _ = platform;
        var before = await Lots(platform, token, route);
        // A lot that exists, so the PUT refusals below come from their bodies and not from the
        // address.
        var (lotId, _) = before[0];

        // Each request is held as a function and sent only when its turn comes in the loop. The
        // cases separate unusable input, answered 400, from an unknown site or lot, answered 404.
        // "PUT array" is valid JSON that is not an object, while "name=X" is not JSON at all.
        var requests = new List<(string What, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status)>
        {
            ("no name", () => platform.PostFormAsync(route, token, ("projectId", route.Split('/')[2])), HttpStatusCode.BadRequest),
            ("blank name", () => platform.PostFormAsync(route, token, ("name", "   ")), HttpStatusCode.BadRequest),
            ("other project", () => platform.PostFormAsync(route, token, ("name", "X"), ("projectId", "another")), HttpStatusCode.BadRequest),
            ("JSON instead of form", () => platform.SendAsync(HttpMethod.Post, route, token, TestPlatform.JsonBody("{\"name\":\"X\"}")), HttpStatusCode.BadRequest),
            ("unknown site", () => platform.PostFormAsync("v2/constructionsites/nope/reportableGroups", token, ("name", "X")), HttpStatusCode.NotFound),
            ("PUT not JSON", () => platform.SendAsync(HttpMethod.Put, $"{route}/{lotId}", token, TestPlatform.JsonBody("name=X")), HttpStatusCode.BadRequest),
            ("PUT array", () => platform.SendAsync(HttpMethod.Put, $"{route}/{lotId}", token, TestPlatform.JsonBody("[]")), HttpStatusCode.BadRequest),
            ("PUT other id", () => platform.SendAsync(HttpMethod.Put, $"{route}/{lotId}", token, TestPlatform.JsonBody("{\"id\":\"other\",\"name\":\"X\"}")), HttpStatusCode.BadRequest),
            ("PUT empty name", () => platform.SendAsync(HttpMethod.Put, $"{route}/{lotId}", token, TestPlatform.JsonBody("{\"name\":\"\"}")), HttpStatusCode.BadRequest),
            ("PUT unknown lot", () => platform.SendAsync(HttpMethod.Put, $"{route}/nope", token, TestPlatform.JsonBody("{\"name\":\"X\"}")), HttpStatusCode.NotFound),
            ("DELETE unknown lot", () => platform.SendAsync(HttpMethod.Delete, $"{route}/nope", token), HttpStatusCode.NotFound),
        };
        foreach (var (what, send, status) in requests)
        {
            using var response = await send();
            Assert.True(status == response.StatusCode, $"{what}: {(int)response.StatusCode}");
        }

        // One comparison after the whole series is enough, since any change made by a refused
        // request would still show in the list.
        Assert.Equal(before, await Lots(platform, token, route));
    }

    /// <summary>
    /// Builds the request itself because the key travels in a header; a null key sends no such
    /// header. It returns the raw answer, so two answers can be compared character by character.
    /// </summary>
    private static async Task<string> Create(TestPlatform platform, string token, string route, string name, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(platform.Base + route)) { Content = TestPlatform.Form(("name", name)) };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        if (key is not null)
            request.Headers.TryAddWithoutValidation(UploadRoutes.UploadKeyHeader, key);
        using var response = await platform.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_creation_sent_again_under_its_key_makes_one_lot_and_is_answered_as_the_first()
    {
        var (platform, token, route) = await Start();
        await using var _ = platform;
        int seeded = (await Lots(platform, token, route)).Count;

        var first = await Create(platform, token, route, "Plomberie", "lot-1");
        // Same account and same key: the answer must be identical to the first, including the id
        // and dates it carries.
        Assert.Equal(first, await Create(platform, token, route, "Plomberie", "lot-1"));
        // A new key with the same name makes another lot, so it is the key and not the name that
        // marks a repetition.
        Assert.NotEqual(first, await Create(platform, token, route, "Plomberie", "lot-2"));
        // Without a key nothing links two requests, so each of these makes its own lot.
        await Create(platform, token, route, "Plomberie", null);
        await Create(platform, token, route, "Plomberie", null);

        // the key is the account's own
        var other = await platform.LoginAsync("user@demo.test");
        Assert.NotEqual(JsonNode.Parse(first)!["id"]!.GetValue<string>(), JsonNode.Parse(await Create(platform, other, route, "Plomberie", "lot-1"))!["id"]!.GetValue<string>());

        var lots = await Lots(platform, token, route);
        // Five lots are new: one for "lot-1", one for "lot-2", two without a key and one for the
        // other account. The repeated "lot-1" adds none.
        Assert.Equal(seeded + 5, lots.Count);
        Assert.Single(lots, l => l.Id == JsonNode.Parse(first)!["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_database_made_before_creation_keys_keeps_its_lots_and_takes_keys()
    {
        // The folder is chosen here so that both platforms and the direct database connection work
        // on the same files.
        var data = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string route;
            List<(string Id, string Name)> before;
            // The block ends by disposing the first platform, so it no longer uses the database
            // when the table is rebuilt below.
            await using (var first = await TestPlatform.StartAsync(o => o.DataDirectory = data))
            {
                var token = await first.LoginAsync("admin@demo.test");
                route = $"v2/constructionsites/{(await DemoSiteTests.FirstView(first, token)).ProjectId}/reportableGroups";
                before = await Lots(first, token, route);
            }

            // the lot table as it was before the creation keys, rows kept
            using (var db = new SQLite.SQLiteConnection(Path.Combine(data, "platform.db")))
            {
                // The table is rebuilt with just these five columns: rows are copied, the current
                // table is dropped and the copy takes its name. INSERT ... SELECT matches columns
                // by position, so both lists must keep the same order.
                db.Execute("CREATE TABLE OldLot (Id varchar primary key not null, ProjectId varchar, Name varchar, CreatedAt varchar, UpdatedAt varchar)");
                db.Execute("INSERT INTO OldLot SELECT Id, ProjectId, Name, CreatedAt, UpdatedAt FROM Lot");
                db.Execute("DROP TABLE Lot");
                db.Execute("ALTER TABLE OldLot RENAME TO Lot");
            }

            // This start meets the older table and has to adapt it while keeping its rows, which
            // the next comparison checks by id, name and order.
            await using var second = await TestPlatform.StartAsync(o => o.DataDirectory = data);
            var again = await second.LoginAsync("admin@demo.test");
            Assert.Equal(before, await Lots(second, again, route));
            var created = await Create(second, again, route, "Plomberie", "lot-1");
            // Sending the key twice shows that keys work on the adapted table; the count below
            // then grows by one only.
            Assert.Equal(created, await Create(second, again, route, "Plomberie", "lot-1"));
            Assert.Equal(before.Count + 1, (await Lots(second, again, route)).Count);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Lots_survive_a_restart_on_the_same_data_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string route;
            await using (var first = await TestPlatform.StartAsync(o => o.DataDirectory = data))
            {
                var token = await first.LoginAsync("admin@demo.test");
                route = $"v2/constructionsites/{(await DemoSiteTests.FirstView(first, token)).ProjectId}/reportableGroups";
                var seeded = await Lots(first, token, route);
                // These two changes are not checked here. If either failed, the list of names
                // after the restart would differ.
                using (await first.SendAsync(HttpMethod.Delete, $"{route}/{seeded[0].Id}", token)) { }
                using (await first.PostFormAsync(route, token, ("name", "Ajouté"))) { }
            }

            // the dataset's initial lots are not written back over the changes
            var second = await WebPlatformApp.StartAsync(new WebPlatformOptions { DataDirectory = data, PasswordIterations = 1000 });
            await using (second)
            {
                // The second platform is started directly through WebPlatformApp, so login and
                // listing are written out by hand. Relative routes resolve against its base
                // address.
                using var http = new HttpClient { BaseAddress = second.Address };
                using var login = await http.PostAsync("login", TestPlatform.Form(("email", "admin@demo.test"), ("password", TestPlatform.Password)));
                var token = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
                using var request = new HttpRequestMessage(HttpMethod.Get, route);
                // The token from the login answer is the whole header value, with no scheme word
                // before it.
                request.Headers.TryAddWithoutValidation("Authorization", token);
                using var response = await http.SendAsync(request);
                var names = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray().Select(l => l!["name"]!.GetValue<string>());
                // "Gros œuvre", the first initial lot, stays deleted and "Ajouté" comes last.
                // Seeding again at start-up would bring the deleted one back.
                Assert.Equal(["Façades", "Second œuvre", "Ajouté"], names);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
