using System.Net;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Tests;

public class LotTests
{
    private static async Task<(TestPlatform Platform, string Token, string Route)> Start()
    {
        var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, _) = await DemoSiteTests.FirstView(platform, token);
        return (platform, token, $"v2/constructionsites/{projectId}/reportableGroups");
    }

    private static async Task<List<(string Id, string Name)>> Lots(TestPlatform platform, string token, string route) =>
        (await platform.GetJsonAsync(route, token)).AsArray().Select(l => (l!["id"]!.GetValue<string>(), l["name"]!.GetValue<string>())).ToList();

    [Fact]
    public async Task Create_rename_and_delete_a_lot()
    {
        var (platform, token, route) = await Start();
        await using var _ = platform;
        var projectId = route.Split('/')[2];
        Assert.Equal(["Gros œuvre", "Façades", "Second œuvre"], (await Lots(platform, token, route)).Select(l => l.Name));

        using (var created = await platform.PostFormAsync(route, token, ("name", "Lot VRD"), ("projectId", projectId)))
            Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        var lot = (await platform.GetJsonAsync(route, token)).AsArray().Single(l => l!["name"]!.GetValue<string>() == "Lot VRD")!;
        Assert.Equal(["id", "createdAt", "updatedAt", "deletedAt", "projectId", "name"], lot.AsObject().Select(m => m.Key));
        var lotId = lot["id"]!.GetValue<string>();

        // the client sends the lot's non-null values, every one as a JSON string
        var body = $$"""{"projectId":"{{projectId}}","name":"Voirie et réseaux","id":"{{lotId}}","createdAt":"{{lot["createdAt"]}}","updatedAt":"{{lot["updatedAt"]}}"}""";
        using (var renamed = await platform.SendAsync(HttpMethod.Put, $"{route}/{lotId}", token, TestPlatform.JsonBody(body)))
            Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        Assert.Contains((lotId, "Voirie et réseaux"), await Lots(platform, token, route));

        using (var deleted = await platform.SendAsync(HttpMethod.Delete, $"{route}/{lotId}", token))
        {
            Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
            Assert.Equal("", await deleted.Content.ReadAsStringAsync());
        }

        Assert.DoesNotContain(lotId, (await Lots(platform, token, route)).Select(l => l.Id));
        using var again = await platform.SendAsync(HttpMethod.Delete, $"{route}/{lotId}", token);
        Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);
    }

    [Fact]
    public async Task Bad_lot_requests_are_refused_and_change_nothing()
    {
        var (platform, token, route) = await Start();
        await using var _ = platform;
        var before = await Lots(platform, token, route);
        var (lotId, _) = before[0];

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

        Assert.Equal(before, await Lots(platform, token, route));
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
                using (await first.SendAsync(HttpMethod.Delete, $"{route}/{seeded[0].Id}", token)) { }
                using (await first.PostFormAsync(route, token, ("name", "Ajouté"))) { }
            }

            // the dataset's initial lots are not written back over the changes
            var second = await WebPlatformApp.StartAsync(new WebPlatformOptions { DataDirectory = data, PasswordIterations = 1000 });
            await using (second)
            {
                using var http = new HttpClient { BaseAddress = second.Address };
                using var login = await http.PostAsync("login", TestPlatform.Form(("email", "admin@demo.test"), ("password", TestPlatform.Password)));
                var token = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
                using var request = new HttpRequestMessage(HttpMethod.Get, route);
                request.Headers.TryAddWithoutValidation("Authorization", token);
                using var response = await http.SendAsync(request);
                var names = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray().Select(l => l!["name"]!.GetValue<string>());
                Assert.Equal(["Façades", "Second œuvre", "Ajouté"], names);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
