using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Routes;

namespace Mervane.WebPlatform.Tests;

public class UploadTests
{
    // a 1 x 1 PNG
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x0C, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xCF, 0xC0, 0x00, 0x00, 0x03, 0x01, 0x01, 0x00, 0xC9, 0xFE, 0x92, 0xEF, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    private static async Task<(TestPlatform Platform, string Token, string ViewRoute)> Start(string email = "admin@demo.test", Action<WebPlatformOptions>? configure = null)
    {
        var platform = await TestPlatform.StartAsync(configure);
        var token = await platform.LoginAsync(email);
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        return (platform, token, $"projects/{projectId}/views/{view["id"]}/");
    }

    private static string UploadedFolder(TestPlatform platform) => Path.Combine(platform.DataDirectory, "uploads");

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
        var (sent, stored) = Assert.Single(pictures);
        Assert.Equal("locale_1700000000.png", sent);
        var storedName = stored!.GetValue<string>();
        Assert.NotEqual(sent, storedName);
        Assert.EndsWith(".png", storedName, StringComparison.Ordinal);

        Assert.Equal(Png, await File.ReadAllBytesAsync(Path.Combine(UploadedFolder(platform), storedName)));
        Assert.Single(Directory.GetFiles(UploadedFolder(platform)));
    }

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
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(UploadedFolder(platform))!, "*.png"));
    }

    [Fact]
    public async Task Malformed_or_oversized_uploads_are_refused_and_store_nothing()
    {
        var (platform, token, view) = await Start(configure: o => o.MaxUploadBytes = 4096);
        await using var _ = platform;
        var route = view + "annotations/pictures";

        var twoFiles = TestPlatform.Picture("a.png", Png);
        twoFiles.Add(new ByteArrayContent(Png), "b.png", "b.png");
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
            Assert.True(status == response.StatusCode, $"{what}: {(int)response.StatusCode}");
        }

        Assert.Empty(Directory.GetFiles(UploadedFolder(platform)));
        using var unknownView = await platform.SendAsync(HttpMethod.Post, "projects/x/views/y/annotations/pictures", token, TestPlatform.Picture("a.png", Png));
        Assert.Equal(HttpStatusCode.NotFound, unknownView.StatusCode);
    }

    [Fact]
    public async Task Not_verified_account_is_refused_pictures_and_reports()
    {
        var (platform, token, view) = await Start("user@demo.test");
        await using var _ = platform;
        using (var picture = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture("locale_1.png", Png)))
        {
            Assert.Equal(HttpStatusCode.PaymentRequired, picture.StatusCode);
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
        using var response = await platform.PostFormAsync(view + kind + "/reports", token,
            (kind, records), ("contributor", "Camille Durand"), ("name", "Visite du 3 mars"),
            ("pictureFileName", "top.png"), ("modelPictureFileName", ""), ("reportTypeId", ""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var report = Assert.Single(platform.Platform.State.Store.Reports());
        Assert.Equal(kind, report.Kind);
        Assert.Equal("Visite du 3 mars", report.Name);
        Assert.Equal("Camille Durand", report.Contributor);
        Assert.Equal("top.png", report.PictureFileName);
        Assert.Equal(records, report.Records);
        Assert.Equal(view, $"projects/{report.ProjectId}/views/{report.ViewId}/");
    }

    [Fact]
    public async Task An_upload_sent_again_under_its_id_is_stored_once_and_answered_as_the_first()
    {
        var (platform, token, view) = await Start();
        await using var _ = platform;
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

        HttpContent Report(string name) => TestPlatform.Form(("annotations", "[]"), ("name", name));
        var first = await Send(view + "annotations/reports", Report("Visite"), "report-1");
        Assert.Equal(first, await Send(view + "annotations/reports", Report("Visite"), "report-1"));
        await Send(view + "annotations/reports", Report("Visite"), "report-2");
        await Send(view + "annotations/reports", Report("Visite"), null);
        await Send(view + "annotations/reports", Report("Visite"), null);
        Assert.Equal(4, platform.Platform.State.Store.Reports().Count);

        var picture = await Send(view + "annotations/pictures", TestPlatform.Picture("locale_1.png", Png), "picture-1");
        Assert.Equal(picture, await Send(view + "annotations/pictures", TestPlatform.Picture("locale_1.png", Png), "picture-1"));
        Assert.Single(platform.Platform.State.Store.Pictures());
        Assert.Single(Directory.GetFiles(UploadedFolder(platform)));

        // the id is the account's own: another account's upload under the same id is stored for it
        platform.Platform.State.Store.SetVerified("user@demo.test", true);
        var other = await platform.LoginAsync("user@demo.test");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(platform.Base + view + "annotations/reports")) { Content = Report("Visite") };
        request.Headers.TryAddWithoutValidation("Authorization", other);
        request.Headers.TryAddWithoutValidation(UploadRoutes.UploadKeyHeader, "report-1");
        using var response = await platform.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(5, platform.Platform.State.Store.Reports().Count);
    }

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
        if (field != "name")
            fields.Add(("name", "R"));
        using var response = await platform.PostFormAsync(view + kind + "/reports", token, [.. fields]);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(platform.Platform.State.Store.Reports());
    }
}
