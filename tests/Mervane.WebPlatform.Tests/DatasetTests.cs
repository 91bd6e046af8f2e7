/*
 * Runs the platform on a dataset folder and compares what it serves with the files in it. One test
 * uses the shared open-house dataset; the others build a small two-site folder with MiniDataset,
 * alter it before or after the start as the case needs, and delete it in a finally block. The
 * platform is declared inside the try, so it is disposed before its folder is deleted. The order
 * of writing and starting matters: the platform checks the dataset when it starts and later
 * compares model files and trees with what it found then.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Tests;

/// <summary>A dataset folder served as it is given.</summary>
public class DatasetTests
{
    [Fact]
    public async Task Open_house_answers_are_the_files_bytes()
    {
        var folder = SharedDatasets.OpenHouse;
        await using var platform = await TestPlatform.StartAsync(o => o.DatasetDirectory = folder);
        Assert.Equal(["admin@chantier.test", "user@chantier.test"], platform.Platform.AccountEmails);
        var token = await platform.LoginAsync("user@chantier.test", "User-2024!");

        // Fetches a route with the user's token and returns the raw body. The route is put in the
        // failure message because many routes go through this one helper.
        async Task<byte[]> Bytes(string route)
        {
            using var response = await platform.GetAsync(route, token);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{route}: {(int)response.StatusCode}");
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
            return bytes;
        }

        // Bytes are compared, not parsed JSON, so re-serialising the file would fail here even if
        // only spacing or escapes changed.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "projects.json")), await Bytes("projects?views=true&filters=true"));

        // The ids come from the dataset itself: first project, its first view, that view's first
        // filter. They also name the files, for example filterTypes/{p}.json and files/{f}.glb.
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "projects.json")))![0]!;
        var p = project["id"]!.GetValue<string>();
        var view = project["views"]![0]!;
        var v = view["id"]!.GetValue<string>();
        var f = view["filters"]![0]!["id"]!.GetValue<string>();
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "filterTypes", p + ".json")), await Bytes($"v2/constructionsites/{p}/filterTypes"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "filters", f + ".json")), await Bytes($"projects/{p}/views/{v}/filters/{f}?depth=5&properties=true&types=true"));
        foreach (var ext in new[] { "glb", "gltf", "obj", "mtl" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "files", f + "." + ext)), await Bytes($"projects/{p}/views/{v}/filters/{f}/file?ext={ext}"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "prices", p + ".txt")), await Bytes($"v2/constructionsites/{p}/priceSummary"));

        var lots = await platform.GetJsonAsync($"v2/constructionsites/{p}/reportableGroups", token);
        var given = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "lots", p + ".json")))!;
        // Lots are compared by id and name, in order, and not by bytes, so the answer may be
        // formatted differently or carry further members.
        Assert.Equal(given.AsArray().Select(l => l!["id"]!.GetValue<string>() + l["name"]), lots.AsArray().Select(l => l!["id"]!.GetValue<string>() + l["name"]));

        var tree = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "filters", f + ".json")))!;
        var element = DemoSiteTests.Elements(tree)[0];
        var properties = await platform.GetJsonAsync($"/v2/elements/{element["id"]}/properties", token);
        // Both sides pass through the same serialiser, which evens out spacing; content and member
        // order must still agree.
        Assert.Equal(element["properties"]!.ToJsonString(), properties.ToJsonString());
    }

    [Fact]
    public async Task Accounts_see_only_the_sites_their_entry_lists()
    {
        var folder = MiniDataset();
        try
        {
            await using var platform = await TestPlatform.StartAsync(o => o.DatasetDirectory = folder);
            // The first account has no projectIds member and sees both sites; the second lists
            // only site-b.
            var all = await platform.LoginAsync("chef@site.test", "pw-chef");
            var one = await platform.LoginAsync("ouvrier@site.test", "pw-ouvrier");

            Assert.Equal(["site-a", "site-b"], (await platform.GetJsonAsync("projects?views=true&filters=true", all)).AsArray().Select(s => s!["id"]!.GetValue<string>()));
            var visible = (await platform.GetJsonAsync("projects?views=true&filters=true", one)).AsArray();
            Assert.Equal(["site-b"], visible.Select(s => s!["id"]!.GetValue<string>()));
            Assert.Equal("view-b", visible[0]!["views"]![0]!["id"]!.GetValue<string>());

            foreach (var route in new[]
            {
                "v2/constructionsites/site-a/filterTypes",
                "v2/constructionsites/site-a/reportableGroups",
                "projects/site-a/views/view-a/filters/filter-a",
                "/v2/elements/element-a/properties",
            })
            {
                // A hidden site answers 404, as if it did not exist, instead of 403. The same
                // route with the other account gives 200, which proves that the data is there and
                // that the account makes the difference. The element route names no site, so the
                // platform has to find the element's site before it can decide.
                using var refused = await platform.GetAsync(route, one);
                Assert.True(HttpStatusCode.NotFound == refused.StatusCode, route);
                using var allowed = await platform.GetAsync(route, all);
                Assert.True(HttpStatusCode.OK == allowed.StatusCode, route);
            }

            // no filter types file: an empty list; no lots file: an empty list; no prices file: 404
            Assert.Empty((await platform.GetJsonAsync("v2/constructionsites/site-b/filterTypes", one)).AsArray());
            // MiniDataset writes nothing for site-b beyond its entry in projects.json, so a site
            // without its optional files does not prevent the start.
            Assert.Empty((await platform.GetJsonAsync("v2/constructionsites/site-b/reportableGroups", one)).AsArray());
            using var prices = await platform.GetAsync("v2/constructionsites/site-b/priceSummary", one);
            Assert.Equal(HttpStatusCode.NotFound, prices.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Element_properties_are_read_from_the_tree_on_disk_for_elements_and_their_parts()
    {
        var folder = MiniDataset();
        try
        {
            // a tree larger than the index's reading window, with a token larger than it too
            var padding = new string('x', 3 << 20);
            // The padding is a single string of 3 x 1,048,576 = 3,145,728 characters placed before
            // the elements. The raw string starts with two dollar signs, so single braces are
            // plain JSON and only the doubled ones insert a value. The property texts hold
            // brackets and escaped quotes, which would mislead a scan that counted brackets
            // without following strings. In part-a the properties come before the id, so they must
            // be remembered until the id is known.
            File.WriteAllText(Path.Combine(folder, "filters", "filter-a.json"), $$"""
                {"id": "filter-a", "note": "{{padding}}", "sites": [{"id": "s", "buildings": [{"id": "b", "storeys": [{"id": "st",
                  "elements": [
                    {"id": "element-a", "properties": [
                        {"id": "p1", "name": "Repère ] \"A\"", "value": "\u00e9t\u00e9 [1]", "tag": "Pset"} ],
                     "elements": [{"properties": [{"id": "p2", "name": "Partie"}], "id": "part-a", "elements": []}]},
                    {"id": "element-b", "properties": null},
                    {"id": "element-c"}
                  ]}]}]}]}
                """);
            await using var platform = await TestPlatform.StartAsync(o => o.DatasetDirectory = folder);
            var token = await platform.LoginAsync("chef@site.test", "pw-chef");
            var tree = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "filters", "filter-a.json")))!;
            var elements = tree["sites"]![0]!["buildings"]![0]!["storeys"]![0]!["elements"]!.AsArray();

            // Expected values are taken from the same file, parsed whole. Properties that are null
            // (element-b) or absent (element-c) are both served as an empty array, and a part
            // nested in another element is found by its own id.
            foreach (var (id, expected) in new[]
            {
                ("element-a", elements[0]!["properties"]!.ToJsonString()),
                ("part-a", elements[0]!["elements"]![0]!["properties"]!.ToJsonString()),
                ("element-b", "[]"),
                ("element-c", "[]"),
            })
            {
                var properties = await platform.GetJsonAsync($"/v2/elements/{id}/properties", token);
                Assert.Equal(expected, properties.ToJsonString());
            }

            // "note" is a member name in the tree and no element's id, so it must not be found.
            using var unknown = await platform.GetAsync("/v2/elements/note/properties", token);
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Three kinds of fault: a root that is not an array, an id that would lead out of the folder
    /// when used in a file name, and an account without a password.
    /// </summary>
    [Theory]
    [InlineData("projects.json", "{\"not\": \"an array\"}")]
    [InlineData("projects.json", "[{\"id\": \"../escape\"}]")]
    [InlineData("accounts.json", "[{\"email\": \"x@y.test\"}]")]
    public async Task A_broken_dataset_stops_the_start_with_a_clear_error(string file, string content)
    {
        var folder = MiniDataset();
        try
        {
            File.WriteAllText(Path.Combine(folder, file), content);
            // The failure must come from the start itself, not from a later request, and its
            // message must name the faulty file.
            var error = await Assert.ThrowsAsync<InvalidDataException>(() => TestPlatform.StartAsync(o => o.DatasetDirectory = folder));
            Assert.Contains(file, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_model_file_or_tree_removed_or_cut_after_the_start_is_never_served_as_whole()
    {
        var folder = MiniDataset();
        try
        {
            var model = Path.Combine(folder, "files", "filter-a.glb");
            // MiniDataset creates no "files" folder, and writing a file does not create its
            // parent.
            Directory.CreateDirectory(Path.GetDirectoryName(model)!);
            // The model has to exist before the start, because its size at that moment, 50,000
            // bytes, is what later requests are measured against.
            await File.WriteAllBytesAsync(model, new byte[50_000]);
            var tree = Path.Combine(folder, "filters", "filter-a.json");
            var log = new StringWriter();
            // ErrorLog is captured in memory so that the sizes reported for the operator can be
            // checked below.
            await using var platform = await TestPlatform.StartAsync(o => (o.DatasetDirectory, o.ErrorLog) = (folder, log));
            var token = await platform.LoginAsync("chef@site.test", "pw-chef");
            const string view = "projects/site-a/views/view-a/filters/filter-a";

            async Task<(HttpStatusCode, string)> Get(string route)
            {
                using var response = await platform.GetAsync(route, token);
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }

            // The uncut model is served first, so the refusals that follow are due to the changes
            // and not to the setup.
            Assert.Equal(HttpStatusCode.OK, (await Get(view + "/file?ext=glb")).Item1);
            var whole = await File.ReadAllBytesAsync(tree);
            await File.WriteAllBytesAsync(tree, whole[..(whole.Length / 2)]);
            // The stream is closed at the end of this statement, before the next request, so the
            // platform meets a finished file of 20,000 bytes.
            await using (var cut = new FileStream(model, FileMode.Open))
                cut.SetLength(20_000);
            const string changed = "Ce fichier a changé sur la plateforme depuis son démarrage : il n'est pas servi tant qu'elle n'a pas redémarré.";
            // A shortened tree gives the same status and text as a shortened model. The client
            // learns only that the file changed; the name and both sizes go to the log.
            Assert.Equal((HttpStatusCode.InternalServerError, changed), await Get(view + "?depth=5&properties=true&types=true"));
            Assert.Equal((HttpStatusCode.InternalServerError, changed), await Get(view + "/file?ext=glb"));
            Assert.Contains("filter-a.glb fait 20000 octets, 50000 au démarrage", log.ToString(), StringComparison.Ordinal);

            File.Delete(tree);
            File.Delete(model);
            // A deleted file is a different case from a changed one: 404 instead of 500, with a
            // text that says whether the tree or the model is gone.
            Assert.Equal((HttpStatusCode.NotFound, "L'arborescence de ce filtre n'est plus sur la plateforme."), await Get(view + "?depth=5&properties=true&types=true"));
            Assert.Equal((HttpStatusCode.NotFound, "Le fichier glb de ce filtre n'est plus sur la plateforme."), await Get(view + "/file?ext=glb"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Two sites; "ouvrier" sees only site-b through the optional projectIds member.</summary>
    private static string MiniDataset()
    {
        // A new GUID per call keeps tests and theory rows that run at the same time out of each
        // other's folders.
        var folder = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", "dataset-" + Guid.NewGuid().ToString("N"));
        // Creates the parent folders as well, so the dataset folder itself exists before
        // accounts.json is written into it.
        Directory.CreateDirectory(Path.Combine(folder, "filters"));
        Directory.CreateDirectory(Path.Combine(folder, "filterTypes"));
        File.WriteAllText(Path.Combine(folder, "accounts.json"), """
            [{"email": "chef@site.test", "password": "pw-chef", "role": "1"},
             {"email": "ouvrier@site.test", "password": "pw-ouvrier", "role": "2", "projectIds": ["site-b"]}]
            """);
        File.WriteAllText(Path.Combine(folder, "projects.json"), """
            [{"id": "site-a", "name": "A", "views": [{"id": "view-a", "filters": [{"id": "filter-a", "name": "FA"}]}]},
             {"id": "site-b", "name": "B", "views": [{"id": "view-b", "filters": [{"id": "filter-b", "name": "FB"}]}]}]
            """);
        File.WriteAllText(Path.Combine(folder, "filterTypes", "site-a.json"), "[]");
        // Only filter-a gets a tree; filter-b is listed in projects.json without one.
        File.WriteAllText(Path.Combine(folder, "filters", "filter-a.json"), """
            {"id": "filter-a", "sites": [{"id": "s", "buildings": [{"id": "b", "storeys": [{"id": "st",
              "elements": [{"id": "element-a", "properties": [{"id": "p1", "name": "IsExternal", "value": "true", "tag": "Pset_WallCommon"}]}]}]}]}]}
            """);
        // The caller owns the folder and must delete it once its platform is disposed.
        return folder;
    }
}
