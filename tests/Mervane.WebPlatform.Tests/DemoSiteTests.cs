/*
 * Walks the demo project through the platform's HTTP routes and checks that their answers fit
 * together: projects, views, filters, element trees, files, filter types, icons and prices. Each
 * test starts a fresh platform and logs in, then takes ids from one answer to build the next
 * route, so nothing depends on fixed ids. FirstView and Elements are the shared helpers, also used
 * by the other test classes: the first picks the project and view to work on, the second flattens
 * a filter's tree into a list.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Tests;

/// <summary>The built-in demo served through the routes the client reads.</summary>
public class DemoSiteTests
{
    /// <summary>
    /// Follows the ids downwards: each filter must name a type from the project's list, and its
    /// tree must repeat the filter and view ids it was asked for. A second pass then gathers
    /// element ids over both views.
    /// </summary>
    [Fact]
    public async Task Demo_site_has_two_views_whose_filters_have_trees_files_and_types()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var projects = (await platform.GetJsonAsync("projects?views=true&filters=true", token)).AsArray();
        var project = Assert.Single(projects)!;
        var projectId = project["id"]!.GetValue<string>();
        var views = project["views"]!.AsArray();
        Assert.Equal(2, views.Count);
        // The sequence is compared in order, so the view with step 3 must be served first;
        // FirstView relies on the position of that view.
        Assert.Equal([3, 2], views.Select(v => v!["verificationStep"]!.GetValue<int>()));

        var types = (await platform.GetJsonAsync($"v2/constructionsites/{projectId}/filterTypes", token)).AsArray();
        Assert.Equal([4, 5, 3, 1, 2], types.Select(t => t!["specification"]!.GetValue<int>()));
        Assert.All(types, t => Assert.Matches("^#[0-9A-F]{6}$", t!["color"]!.GetValue<string>()));
        // Kept as a set for the lookup made for each filter below.
        var typeIds = types.Select(t => t!["id"]!.GetValue<string>()).ToHashSet();

        foreach (var view in views)
        {
            var viewId = view!["id"]!.GetValue<string>();
            foreach (var filter in view["filters"]!.AsArray())
            {
                var filterId = filter!["id"]!.GetValue<string>();
                Assert.Contains(filter["filterTypeId"]!.GetValue<string>(), typeIds);
                var tree = await platform.GetJsonAsync($"projects/{projectId}/views/{viewId}/filters/{filterId}?depth=5&properties=true&types=true", token);
                Assert.Equal(filterId, tree["id"]!.GetValue<string>());
                Assert.Equal(viewId, tree["viewId"]!.GetValue<string>());
                Assert.NotEmpty(Elements(tree));

                using var file = await platform.GetAsync($"projects/{projectId}/views/{viewId}/filters/{filterId}/file?ext=glb", token);
                Assert.Equal(HttpStatusCode.OK, file.StatusCode);
                var bytes = await file.Content.ReadAsByteArrayAsync();
                Assert.Equal(bytes.Length, file.Content.Headers.ContentLength);
                // A GLB begins with these four ASCII bytes, so this tells a real model from an
                // error page sent with status 200.
                Assert.Equal("glTF"u8.ToArray(), bytes[..4]);
            }
        }

        // element record ids never repeat across filters, even where two views hold the same model
        var ids = new List<string>();
        foreach (var view in views)
        foreach (var filter in view!["filters"]!.AsArray())
        {
            var tree = await platform.GetJsonAsync($"projects/{projectId}/views/{view["id"]}/filters/{filter!["id"]}", token);
            ids.AddRange(Elements(tree).Select(e => e["id"]!.GetValue<string>()));
        }

        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Looks at the first view as a whole: kinds and station numbers are gathered over all its
    /// filters and judged only after the loop, since no single filter has to hold them all.
    /// </summary>
    [Fact]
    public async Task Demo_building_has_the_expected_kinds_of_elements_and_survey_stations()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await FirstView(platform, token);
        var keys = new HashSet<string>();
        var stationNumbers = new List<string>();
        foreach (var filter in view["filters"]!.AsArray())
        {
            var tree = await platform.GetJsonAsync($"projects/{projectId}/views/{view["id"]}/filters/{filter!["id"]}", token);
            foreach (var element in Elements(tree))
            {
                keys.Add(element["keyXml"]!.GetValue<string>());
                // An IFC GlobalId in its compressed form has 22 characters from this 64-character
                // alphabet.
                Assert.Matches("^[0-9A-Za-z_$]{22}$", element["ifcId"]!.GetValue<string>());
                var properties = element["properties"]!.AsArray();
                // propertiesId must list the ids of the embedded properties in the same order, as
                // sequences are compared item by item.
                Assert.Equal(properties.Select(p => p!["id"]!.GetValue<string>()), element["propertiesId"]!.AsArray().Select(p => p!.GetValue<string>()));
                // Values are added in filter order and then in tree order. The check for 1 to 4
                // below therefore also fails on a repeated or reordered station.
                stationNumbers.AddRange(properties.Where(p => p!["name"]!.GetValue<string>() == "IDMVN").Select(p => p!["value"]!.GetValue<string>()));
            }
        }

        foreach (var kind in new[] { "IfcWall", "IfcSlab", "IfcColumn", "IfcBeam", "IfcDoor", "IfcWindow", "IfcRoof", "IfcGeographicElement" })
            Assert.Contains(kind, keys);
        Assert.Equal(["1", "2", "3", "4"], stationNumbers);

        var storeys = new List<string>();
        foreach (var filter in view["filters"]!.AsArray())
        {
            var tree = await platform.GetJsonAsync($"projects/{projectId}/views/{view["id"]}/filters/{filter!["id"]}", token);
            // Reads the first building of the first site only. Name and elevation are joined into
            // one string, so a storey named R+2 with globalElevation 6 gives "R+2@6" and both must
            // belong to the same storey.
            storeys.AddRange(tree["sites"]![0]!["buildings"]![0]!["storeys"]!.AsArray().Select(s => s!["name"]!.GetValue<string>() + "@" + s["globalElevation"]));
        }

        Assert.Contains("R+2@6", storeys);
    }

    [Fact]
    public async Task Element_properties_route_accepts_its_leading_slash_after_the_base()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await FirstView(platform, token);
        var filter = view["filters"]![0]!;
        var tree = await platform.GetJsonAsync($"projects/{projectId}/views/{view["id"]}/filters/{filter["id"]}", token);
        var wall = Elements(tree).First(e => e["keyXml"]!.GetValue<string>() == "IfcWall");

        // base + "/v2/..." gives "...://127.0.0.1:port//v2/..."
        using var response = await platform.GetAsync($"/v2/elements/{wall["id"]}/properties", token);
        // Proves that the double slash was really sent. If the client had tidied the address, the
        // OK below would say nothing about the route.
        Assert.Contains("//v2/elements/", response.RequestMessage!.RequestUri!.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var properties = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray();
        // Comparing the JSON text makes the route return the same properties as the tree, with the
        // same fields in the same order.
        Assert.Equal(wall["properties"]!.ToJsonString(), properties.ToJsonString());
        Assert.Contains(properties, p => p!["tag"]!.GetValue<string>() == "Pset_WallCommon" && p["name"]!.GetValue<string>() == "IsExternal");

        // The same double-slash form with an unknown id must reach the route and get its own
        // refusal.
        using var unknown = await platform.GetAsync("/v2/elements/no-such-element/properties", token);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// Icon requests pass a null token on purpose, while the filter types that name the icons and
    /// the price summary are read with one.
    /// </summary>
    [Fact]
    public async Task Icons_are_served_without_a_token_and_price_summary_with_one()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, _) = await FirstView(platform, token);
        var types = (await platform.GetJsonAsync($"v2/constructionsites/{projectId}/filterTypes", token)).AsArray();
        foreach (var type in types)
        {
            using var icon = await platform.GetAsync("files/filterspictures/" + type!["icon"]!.GetValue<string>(), token: null);
            Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
            byte[] png = await icon.Content.ReadAsByteArrayAsync();
            // The first four bytes of the PNG signature.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);

            // a round badge of the type's colour on a transparent square
            var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((32, 32), (image.Width, image.Height));
            // Byte 3 is the alpha of the first pixel, a corner that lies outside the round badge.
            Assert.Equal(0, image.Data[3]);
            // Row 15, column 15 of a 32-pixel row: (480 + 15) * 4 = 1980. Red, green and blue are
            // bytes 1980 to 1982 and alpha is 1983.
            int centre = ((15 * 32) + 15) * 4;
            Assert.Equal(255, image.Data[centre + 3]);
            string colour = type["color"]!.GetValue<string>();
            // Six hex digits without the # become three bytes, compared exactly, so the centre
            // must be the plain type colour with no blending.
            Assert.Equal(Convert.FromHexString(colour.TrimStart('#')), image.Data[centre..(centre + 3)]);
        }

        using (var missing = await platform.GetAsync("files/filterspictures/none.png", null))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        var price = await platform.GetJsonAsync($"v2/constructionsites/{projectId}/priceSummary", token);
        Assert.Equal(projectId, price["projectId"]!.GetValue<string>());
        Assert.False(price["error"]!.GetValue<bool>());
        Assert.True(price["totalCost"]!.GetValue<double>() > 0 && price["concreteVolume"]!.GetValue<double>() > 0);
    }

    /// <summary>
    /// The id cases change one part of a valid route and leave the rest intact, so a filter is
    /// found only under its own view and project. For files, a missing or unknown ext is a bad
    /// request, whereas obj is an accepted kind the demo has no file for, hence not found.
    /// </summary>
    [Fact]
    public async Task Unknown_or_mismatched_ids_and_bad_kinds_are_refused()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var projects = (await platform.GetJsonAsync("projects", token)).AsArray();
        var projectId = projects[0]!["id"]!.GetValue<string>();
        var views = projects[0]!["views"]!.AsArray();
        var viewA = views[0]!["id"]!.GetValue<string>();
        // The second view is needed for the mismatch case: its id is real, but filterA belongs to
        // the first view.
        var viewB = views[1]!["id"]!.GetValue<string>();
        var filterA = views[0]!["filters"]![0]!["id"]!.GetValue<string>();

        (string Route, HttpStatusCode Status)[] cases =
        [
            ($"projects/{projectId}/views/{viewB}/filters/{filterA}", HttpStatusCode.NotFound),
            ($"projects/{projectId}/views/{viewA}/filters/nope", HttpStatusCode.NotFound),
            ($"projects/nope/views/{viewA}/filters/{filterA}", HttpStatusCode.NotFound),
            ($"projects/{projectId}/views/{viewA}/filters/{filterA}/file?ext=exe", HttpStatusCode.BadRequest),
            ($"projects/{projectId}/views/{viewA}/filters/{filterA}/file", HttpStatusCode.BadRequest),
            ($"projects/{projectId}/views/{viewA}/filters/{filterA}/file?ext=obj", HttpStatusCode.NotFound),
            ("v2/constructionsites/nope/filterTypes", HttpStatusCode.NotFound),
            ("v2/constructionsites/nope/priceSummary", HttpStatusCode.NotFound),
            ("files/filterspictures/..%2Fplatform.db", HttpStatusCode.NotFound),
        ];
        // A valid token goes with each request, so the expected statuses come from the routes and
        // not from a failed login.
        foreach (var (route, status) in cases)
        {
            using var response = await platform.GetAsync(route, token);
            // The message names the route, since a bare status mismatch inside the loop would not
            // tell which case failed.
            Assert.True(status == response.StatusCode, $"{route}: {(int)response.StatusCode}");
        }
    }

    /// <summary>
    /// Returns the first view of the first project in the order served. The plain projects route is
    /// enough, as callers read the filters straight from the returned view. It throws if the demo
    /// has no project or no view.
    /// </summary>
    internal static async Task<(string ProjectId, JsonNode View)> FirstView(TestPlatform platform, string token)
    {
        var project = (await platform.GetJsonAsync("projects", token))[0]!;
        return (project["id"]!.GetValue<string>(), project["views"]![0]!);
    }

    /// <summary>Every element of a filter tree, parts included.</summary>
    internal static List<JsonNode> Elements(JsonNode tree)
    {
        var all = new List<JsonNode>();
        // Adds an element before its parts, to any depth: a roof with two slabs gives roof, slab,
        // slab. A missing or null "elements" counts as no parts.
        void Walk(JsonNode element)
        {
            all.Add(element);
            foreach (var part in element["elements"]?.AsArray() ?? [])
                Walk(part!);
        }

        // Only "sites" may be missing, which gives an empty list. Below it, each level must be
        // present as an array, otherwise the walk throws.
        foreach (var site in tree["sites"]?.AsArray() ?? [])
        foreach (var building in site!["buildings"]!.AsArray())
        foreach (var storey in building!["storeys"]!.AsArray())
        foreach (var element in storey!["elements"]!.AsArray())
            Walk(element!);
        return all;
    }
}
