/*
 * Checks over HTTP how the platform takes picture uploads and report forms: what it stores, what
 * it refuses and with which status and text. Most tests call Start for a platform, a token and the
 * route of a view, post to a route below that view, then compare the answer with the uploads
 * folder and the store's reports or pictures. Refusals are checked on both sides, since a right
 * status alone would not show that nothing was kept. The memory test differs: it runs the platform
 * as its own process and sees it only through HTTP and its peak memory.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Routes;

namespace Mervane.WebPlatform.Tests;

public class UploadTests
{
    // a 1 x 1 PNG
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x0C, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xCF, 0xC0, 0x00, 0x00, 0x03, 0x01, 0x01, 0x00, 0xC9, 0xFE, 0x92, 0xEF, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>
    /// Gives a route that ends with a slash, so tests append the rest directly, as in view +
    /// "annotations/pictures". The caller owns the platform and must dispose it.
    /// </summary>
    private static async Task<(TestPlatform Platform, string Token, string ViewRoute)> Start(string email = "admin@demo.test", Action<WebPlatformOptions>? configure = null)
    {
        var platform = await TestPlatform.StartAsync(configure);
        var token = await platform.LoginAsync(email);
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        return (platform, token, $"projects/{projectId}/views/{view["id"]}/");
    }

    /// <summary>
    /// Directory.GetFiles throws on a missing folder, so the refusal tests also need the platform
    /// to have made this one before anything is stored.
    /// </summary>
    private static string UploadedFolder(TestPlatform platform) => Path.Combine(platform.DataDirectory, "uploads");

    /// <summary>
    /// Each route must answer in the same shape and store into the same uploads folder, whatever
    /// the kind of record the picture belongs to.
    /// </summary>
    [Theory]
    [InlineData("annotations/pictures")]
    [InlineData("reservations/pictures")]
    [InlineData("annotations/reports/pictures")]
    [InlineData("avancements/reports/pictures")]
    [InlineData("reservations/reports/pictures")]
    public async Task Picture_upload_answers_a_json_string_holding_the_new_name(string kind)
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        using var response = await platform.SendAsync(HttpMethod.Post, view + kind, token, TestPlatform.Picture("locale_1700000000.png", Png));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // the body is a JSON string; its text is an object whose "pictures" maps the sent name to the platform's
        var body = await response.Content.ReadAsByteArrayAsync();
        var inner = JsonSerializer.Deserialize<string>(body)!;
        var pictures = (JsonObject)JsonNode.Parse(inner)!["pictures"]!;
        // Single both requires exactly one entry and gives it as a pair, the sent name as key and
        // the stored name as value.
        var (sent, stored) = Assert.Single(pictures);
        Assert.Equal("locale_1700000000.png", sent);
        var storedName = stored!.GetValue<string>();
        Assert.NotEqual(sent, storedName);
        Assert.EndsWith(".png", storedName, StringComparison.Ordinal);

        // The stored file must equal the sent bytes one for one, so an upload that is re-encoded
        // or stripped of data fails here.
        Assert.Equal(Png, await File.ReadAllBytesAsync(Path.Combine(UploadedFolder(platform), storedName)));
        Assert.Single(Directory.GetFiles(UploadedFolder(platform)));
    }

    /// <summary>
    /// The names try a parent folder with either slash, a subfolder, a drive prefix, a bare parent
    /// and an extension that is no picture's. The bytes are a valid PNG each time, so only the name
    /// can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("..\\escape.png")]
    [InlineData("sub/picture.png")]
    [InlineData("C:picture.png")]
    [InlineData("..")]
    [InlineData("picture.exe")]
    public async Task Path_like_or_non_picture_names_are_refused(string fileName)
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        using var response = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture(fileName, Png));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(Directory.GetFiles(UploadedFolder(platform)));
        // The parent of the uploads folder is the data folder, where "../escape.png" would land if
        // it were joined to the path unchecked. Only *.png is looked for, as the platform may keep
        // other files there.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(UploadedFolder(platform))!, "*.png"));
    }

    [Fact]
    public async Task Malformed_or_oversized_uploads_are_refused_and_store_nothing()
    {
        // At 4096 bytes the small PNG passes the size limit and the 10,000 byte file does not, so
        // the other cases fail for their own reason.
        var (platform, token, view) = await Start(configure: o => o.MaxUploadBytes = 4096);
        await using var _ = platform;
        var route = view + "annotations/pictures";

        var twoFiles = TestPlatform.Picture("a.png", Png);
        twoFiles.Add(new ByteArrayContent(Png), "b.png", "b.png");
        // Each entry breaks one rule: exactly one file, not empty, in a multipart body, within the
        // size limit. Only the last gets 413; the others get 400.
        var cases = new (string What, HttpContent Content, HttpStatusCode Status)[]
        {
            ("two files", twoFiles, HttpStatusCode.BadRequest),
            ("no file", new MultipartFormDataContent { { new StringContent("x"), "field" } }, HttpStatusCode.BadRequest),
            ("empty file", TestPlatform.Picture("a.png", []), HttpStatusCode.BadRequest),
            ("not multipart", TestPlatform.Form(("a.png", "x")), HttpStatusCode.BadRequest),
            ("too large", TestPlatform.Picture("big.png", new byte[10_000]), HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (what, content, status) in cases)
        {
            using var response = await platform.SendAsync(HttpMethod.Post, route, token, content);
            // Assert.True is used for its message, which names the failing case; Equal would show
            // just the two statuses.
            Assert.True(status == response.StatusCode, $"{what}: {(int)response.StatusCode}");
        }

        Assert.Empty(Directory.GetFiles(UploadedFolder(platform)));
        // The picture is acceptable here, so the 404 comes from the unknown project and view.
        using var unknownView = await platform.SendAsync(HttpMethod.Post, "projects/x/views/y/annotations/pictures", token, TestPlatform.Picture("a.png", Png));
        Assert.Equal(HttpStatusCode.NotFound, unknownView.StatusCode);
    }

    /// <summary>
    /// This account can sign in and read its first view, or Start would fail; only its uploads are
    /// refused, with 402 and a plain text body.
    /// </summary>
    [Fact]
    public async Task Not_verified_account_is_refused_pictures_and_reports()
    {
        var (platform, token, view) = await Start("user@demo.test");
        await using var _ = platform;
        using (var picture = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture("locale_1.png", Png)))
        {
            Assert.Equal(HttpStatusCode.PaymentRequired, picture.StatusCode);
            // The text is spelled out here, while the report check below uses the platform's
            // constant, so a changed wording shows up in this comparison.
            Assert.Equal("USER MUST BE VERIFIED BY MVN", await picture.Content.ReadAsStringAsync());
        }

        using (var report = await platform.PostFormAsync(view + "readings/reports", token, ("readings", "[]"), ("name", "R"), ("contributor", "L M")))
        {
            Assert.Equal(HttpStatusCode.PaymentRequired, report.StatusCode);
            Assert.Equal(UploadRoutes.NotVerifiedBody, await report.Content.ReadAsStringAsync());
        }

        Assert.Empty(Directory.GetFiles(UploadedFolder(platform)));
        Assert.Empty(platform.Platform.State.Store.Reports());
    }

    /// <summary>
    /// The kind is used twice, in the route and as the name of the form field that holds the
    /// records, so a form for "readings" needs a field "readings".
    /// </summary>
    [Theory]
    [InlineData("annotations")]
    [InlineData("avancements")]
    [InlineData("reservations")]
    [InlineData("readings")]
    [InlineData("testSites")]
    public async Task Reports_of_every_kind_are_stored_with_their_fields(string kind)
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        const string records = """[{"id":"local_abc","elementId":"e1","pinCoorX":1.5,"comment":"Fissure","verified":null}]""";
        // The last two fields are sent empty, which must not make the form invalid.
        using var response = await platform.PostFormAsync(view + kind + "/reports", token,
            (kind, records), ("contributor", "Camille Durand"), ("name", "Visite du 3 mars"),
            ("pictureFileName", "top.png"), ("modelPictureFileName", ""), ("reportTypeId", ""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var report = Assert.Single(platform.Platform.State.Store.Reports());
        Assert.Equal(kind, report.Kind);
        Assert.Equal("Visite du 3 mars", report.Name);
        Assert.Equal("Camille Durand", report.Contributor);
        Assert.Equal("top.png", report.PictureFileName);
        // Compared as text, so the records must be kept character for character, with the null and
        // the number as they were sent.
        Assert.Equal(records, report.Records);
        // Rebuilding the route from the stored ids shows that the report was filed under the
        // project and view it was posted to.
        Assert.Equal(view, $"projects/{report.ProjectId}/views/{report.ViewId}/");
    }

    [Fact]
    public async Task The_site_list_carries_the_annotation_reports_as_the_client_reads_them()
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        // The object mixes members the site list carries with two it leaves out: "notRead",
        // 100,000 characters long, and the nested "extra". "reportId" is sent empty, to be filled
        // in by the platform.
        var annotation = new JsonObject
        {
            ["id"] = "local_1", ["elementId"] = "e1", ["viewId"] = "v", ["reportId"] = "", ["index"] = 3, ["pinCoorX"] = 1.5,
            ["comment"] = "Fissure", ["limitDate"] = "03/03/2025", ["companyName"] = "Maçonnerie", ["verified"] = true,
            ["pictureFileName"] = "p.png", ["notRead"] = new string('x', 100_000), ["extra"] = new JsonObject { ["deep"] = 1 },
        };
        // The array also holds the bare number 5, which is no annotation: the form is still
        // accepted, and the number must be missing from the list read below.
        using (var sent = await platform.PostFormAsync(view + "annotations/reports", token,
                   ("annotations", new JsonArray(annotation, 5).ToJsonString()), ("name", "Visite"), ("contributor", "C D"), ("pictureFileName", "top.png")))
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        var reportId = Assert.Single(platform.Platform.State.Store.Reports()).Id;

        using var answer = await platform.GetAsync("projects?views=true&filters=true", token);
        var text = await answer.Content.ReadAsStringAsync();
        // The limit is half the length of "notRead" alone, so an answer that carried that text
        // could not pass.
        Assert.True(text.Length < 50_000, $"{text.Length} characters");
        // "projects/P/views/V/" splits into projects, P, views, V and an empty part, so index 3 is
        // the view's id.
        var viewId = view.Split('/')[3];
        var views = JsonNode.Parse(text)!.AsArray().SelectMany(s => s!["views"]!.AsArray());
        var report = Assert.Single(views.Single(v => v!["id"]!.GetValue<string>() == viewId)!["annotationReports"]!.AsArray())!;
        // The names are compared in order, so adding, dropping or moving a member of the report
        // fails here.
        Assert.Equal(["id", "createdAt", "updatedAt", "deletedAt", "viewId", "reportTypeId", "contributor", "name", "pictureFileName", "modelPictureFileName", "annotations"],
            report.AsObject().Select(m => m.Key));
        Assert.Equal((reportId, "Visite", "top.png"), (report["id"]!.GetValue<string>(), report["name"]!.GetValue<string>(), report["pictureFileName"]!.GetValue<string>()));
        var read = Assert.Single(report["annotations"]!.AsArray())!.AsObject();
        // Turns the sent object into the expected one: the two unread members go and the report's
        // id replaces the empty one. "viewId" stays "v", so it must come back as sent and not as
        // the real view's id. DeepEquals ignores the order of members.
        annotation.Remove("notRead");
        annotation.Remove("extra");
        annotation["reportId"] = reportId;
        Assert.True(JsonNode.DeepEquals(annotation, read), read.ToJsonString());
        // Views without reports must still carry the member, as an empty array; a missing or null
        // one would make AsArray fail.
        Assert.All(views.Where(v => v!["id"]!.GetValue<string>() != viewId), v => Assert.Empty(v!["annotationReports"]!.AsArray()));
    }

    [Fact]
    public async Task An_upload_sent_again_under_its_id_is_stored_once_and_answered_as_the_first()
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        // Builds its own request because TestPlatform.SendAsync sets no header but the token. A
        // null key leaves the header out.
        async Task<string> Send(string route, HttpContent content, string? key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(platform.Base + route)) { Content = content };
            request.Headers.TryAddWithoutValidation("Authorization", token);
            if (key is not null)
                request.Headers.TryAddWithoutValidation(UploadRoutes.UploadKeyHeader, key);
            using var response = await platform.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }

        // Makes a new form at each call, since sending disposes the content.
        HttpContent Report(string name) => TestPlatform.Form(("annotations", "[]"), ("name", name));
        var first = await Send(view + "annotations/reports", Report("Visite"), "report-1");
        Assert.Equal(first, await Send(view + "annotations/reports", Report("Visite"), "report-1"));
        await Send(view + "annotations/reports", Report("Visite"), "report-2");
        await Send(view + "annotations/reports", Report("Visite"), null);
        await Send(view + "annotations/reports", Report("Visite"), null);
        // The two sends of "report-1" count once, "report-2" once, and the two without an id once
        // each: 1 + 1 + 2 = 4, although the forms are identical.
        Assert.Equal(4, platform.Platform.State.Store.Reports().Count);

        var picture = await Send(view + "annotations/pictures", TestPlatform.Picture("locale_1.png", Png), "picture-1");
        // The answer holds the name the platform gave the file, so an equal answer means the first
        // file was named again, not a second one stored.
        Assert.Equal(picture, await Send(view + "annotations/pictures", TestPlatform.Picture("locale_1.png", Png), "picture-1"));
        Assert.Single(platform.Platform.State.Store.Pictures());
        Assert.Single(Directory.GetFiles(UploadedFolder(platform)));

        // the id is the account's own: another account's upload under the same id is stored for it
        platform.Platform.State.Store.SetVerified("user@demo.test", true);
        // The account had to be verified first, or its upload would be refused with 402 before the
        // id matters.
        var other = await platform.LoginAsync("user@demo.test");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(platform.Base + view + "annotations/reports")) { Content = Report("Visite") };
        request.Headers.TryAddWithoutValidation("Authorization", other);
        request.Headers.TryAddWithoutValidation(UploadRoutes.UploadKeyHeader, "report-1");
        using var response = await platform.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Four reports from before and this one: "report-1" was already used, but by the admin
        // account.
        Assert.Equal(5, platform.Platform.State.Store.Reports().Count);
    }

    /// <summary>
    /// In turn: a name with no records, records that are an object, records that are not valid
    /// JSON, and a testSites form whose records come under the field of another kind.
    /// </summary>
    [Theory]
    [InlineData("annotations", "name", "R")]
    [InlineData("annotations", "annotations", "{\"not\":\"an array\"}")]
    [InlineData("annotations", "annotations", "[broken")]
    [InlineData("testSites", "annotations", "[]")]
    public async Task Report_forms_without_their_records_array_or_name_are_refused(string kind, string field, string value)
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        var fields = new List<(string, string)> { (field, value), ("contributor", "C D") };
        // The first case supplies the name itself, so it is added only to the others; they then
        // lack nothing but proper records.
        if (field != "name")
            fields.Add(("name", "R"));
        using var response = await platform.PostFormAsync(view + kind + "/reports", token, [.. fields]);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(platform.Platform.State.Store.Reports());
    }
    [Fact]
    public async Task Pictures_larger_than_a_photo_are_refused_by_their_header_with_the_limit_named()
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
        // 9000 x 10 is just 90,000 pixels and breaks the side limit alone, while 10000 x 12000, at
        // 120 million, breaks both limits. The JPEG stops after its frame header, so its size can
        // come only from that header, not from decoding.
        var cases = new (string Name, byte[] Bytes, string Size)[]
        {
            ("locale_1.png", TestPictures.BlackPng(10000, 12000), "10000 x 12000"),
            ("locale_2.png", TestPictures.BlackPng(9000, 10), "9000 x 10"),
            ("locale_4.png", TestPictures.BlackPng(20000, 20000), "20000 x 20000"),
            ("locale_3.jpg", JpegHeader(12000, 9000), "12000 x 9000"),
        };
        foreach (var (name, bytes, size) in cases)
        {
            using var response = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture(name, bytes));
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{name}: {(int)response.StatusCode} {text}");
            // The whole sentence is compared, including the size as width x height, so swapped
            // sides would fail for the pictures that are not square.
            Assert.Equal($"Image trop grande ({size} pixels) : une photo fait au plus 8192 pixels de côté et 48 millions de pixels.", text);
        }

        Assert.Empty(Directory.GetFiles(UploadedFolder(platform)));
        Assert.Empty(platform.Platform.State.Store.Pictures());
    }

    /// <summary>
    /// The platform runs as a separate process so that the memory measured is its own, without that
    /// of the test and the bombs it builds.
    /// </summary>
    [Fact]
    public async Task Picture_bombs_sent_in_parallel_are_refused_with_the_memory_of_the_platform_bounded()
    {
        var data = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        await using var platform = await PlatformProcess.StartAsync(["--data-dir", data, "--demo-password", TestPlatform.Password]);
        try
        {
            using var http = new HttpClient();
            using var login = await http.PostAsync(platform.Base + "login", TestPlatform.Form(("email", "admin@demo.test"), ("password", TestPlatform.Password)));
            var token = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
            using var sites = new HttpRequestMessage(HttpMethod.Get, platform.Base + "projects");
            sites.Headers.TryAddWithoutValidation("Authorization", token);
            using var sitesAnswer = await http.SendAsync(sites);
            var site = JsonNode.Parse(await sitesAnswer.Content.ReadAsStringAsync())![0]!;
            var route = $"{platform.Base}projects/{site["id"]}/views/{site["views"]![0]!["id"]}/annotations/pictures";
            // Read after the sign-in and the site list, so what those requests cost is already in
            // the starting figure.
            var started = platform.PeakMemory();

            // 120 million pixels each: decoded, four of them held about 4 GB
            var bomb = TestPictures.BlackPng(10000, 12000);
            // WhenAll enumerates the whole sequence at once, so the four requests are under way
            // together and the platform may have to hold all four bodies.
            var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(async i =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = TestPlatform.Picture($"locale_{i}.png", bomb) };
                request.Headers.TryAddWithoutValidation("Authorization", token);
                using var response = await http.SendAsync(request);
                return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
            }));
            Assert.All(answers, a => Assert.Equal((400, "Image trop grande (10000 x 12000 pixels) : une photo fait au plus 8192 pixels de côté et 48 millions de pixels."), a));
            var peak = platform.PeakMemory();
            Console.WriteLine($"platform peak memory: {started / 1_000_000} MB after start, {peak / 1_000_000} MB after four bombs in parallel ({bomb.Length / 1024} KB each)");
            // The peak never falls, so even a short spike between the two readings counts. By the
            // figure above, one decoded picture takes about 1 GB, so decoding a single one would
            // pass the 150 MB allowed.
            Assert.True(peak < started + 150_000_000, $"peak memory {peak / 1_000_000} MB, {started / 1_000_000} MB after start");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // The start of a JPEG up to its frame header, giving its size; no picture data follow.
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03,
        0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
    ];
}
