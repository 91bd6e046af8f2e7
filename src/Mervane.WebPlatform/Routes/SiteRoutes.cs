/*
 * Serves the construction sites of the dataset and decides, through Access, what an account may
 * read of them. Apart from the public icons, each route goes through the account's rights before
 * it answers, and what is out of reach looks the same as what does not exist. Most data goes out
 * as the dataset holds it. The exception is the project list, which Projects may rewrite as a
 * stream: it copies sites and views node by node and has WriteViews put the stored annotation
 * reports into each view. Access is also what the lot and upload routes call to check their ids.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Dataset;
using Mervane.WebPlatform.Storage;

namespace Mervane.WebPlatform.Routes;

/// <summary>Construction sites, filter types, filter trees, model files, icons, element properties, price summaries.</summary>
internal static class SiteRoutes
{
    public static void Map(WebApplication app, PlatformState state)
    {
        var dataset = state.Dataset;

        app.MapGet("/projects", (HttpContext context) => Projects(context.Account(), dataset, state.Store));

        // A visible site for which the dataset has no filter types answers an empty array, not
        // 404, so the client can read a list in both cases.
        app.MapGet("/v2/constructionsites/{projectId}/filterTypes", (HttpContext context, string projectId) =>
            Access.Site(context.Account(), dataset, projectId) is null
                ? Access.UnknownSite()
                : Answers.JsonBytes(dataset.FilterTypes(projectId) ?? "[]"u8.ToArray()));

        // Two different refusals: the filter is out of the account's reach, or it is reachable but
        // has no tree. The text given to Answers.Body covers a third case, a tree that is known
        // but can no longer be read.
        app.MapGet("/projects/{projectId}/views/{viewId}/filters/{filterId}", (HttpContext context, string projectId, string viewId, string filterId) =>
            !Access.Filter(context.Account(), dataset, projectId, viewId, filterId)
                ? Answers.NotFound("Filtre inconnu.")
                : dataset.FilterTree(filterId) is { } tree
                    ? Answers.Body(tree, Answers.JsonType, "L'arborescence de ce filtre n'est plus sur la plateforme.")
                    : Answers.NotFound("Ce filtre n'a pas d'arborescence."));

        app.MapGet("/projects/{projectId}/views/{viewId}/filters/{filterId}/file",
            (HttpContext context, string projectId, string viewId, string filterId, string? ext) =>
            {
                // Checked before the extension is used for the lookup, the content type and the
                // file name; the ext! below relies on this test.
                if (!PlatformDataset.IsModelExtension(ext))
                    return Answers.BadRequest("Paramètre ext attendu : glb, gltf, obj ou mtl.");
                if (!Access.Filter(context.Account(), dataset, projectId, viewId, filterId))
                    return Answers.NotFound("Filtre inconnu.");
                return dataset.File(filterId, ext!) is { } file
                    ? Answers.Body(file, ContentType(ext!), $"Le fichier {ext} de ce filtre n'est plus sur la plateforme.", $"{filterId}.{ext}")
                    : Answers.NotFound($"Ce filtre n'a pas de fichier {ext}.");
            });

        // icons are fetched without a token, as image files of a public folder
        app.MapGet("/files/filterspictures/{fileName}", (string fileName) =>
            PlatformIds.IsPlainFileName(fileName) && dataset.Icon(fileName) is { } icon
                ? Results.Bytes(icon, fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "application/octet-stream")
                : Answers.NotFound("Icône inconnue.")).Public();

        app.MapGet("/v2/elements/{elementId}/properties", (HttpContext context, string elementId) =>
        {
            // The route names no site, so the site is found by going from the element to its
            // filter and from the filter to its place. A break anywhere in that chain gives the
            // same 404 as a site the account does not see, so the answer does not reveal that the
            // element exists.
            if (dataset.Element(elementId) is not { } element
                || dataset.PlaceOf(element.FilterId) is not { } place
                || Access.Site(context.Account(), dataset, place.ProjectId) is null)
                return Answers.NotFound("Élément inconnu.");
            return Answers.JsonText(element.Properties);
        });

        app.MapGet("/v2/constructionsites/{projectId}/priceSummary", (HttpContext context, string projectId) =>
            Access.Site(context.Account(), dataset, projectId) is null
                ? Access.UnknownSite()
                : dataset.Prices(projectId) is { } prices
                    ? Answers.JsonBytes(prices)
                    : Answers.NotFound("Pas de chiffrage pour ce chantier."));
    }

    /// <summary>
    /// The dataset's construction-site list, reduced to the sites the account sees, each view with the annotation
    /// reports sent on it as the client reads them: the report's own members and, of each annotation, the members
    /// of an annotation record, each holding its report's id. The answer is written as it is made, one report at
    /// a time, so that the reports received never have to be held together.
    /// </summary>
    private static IResult Projects(AccountRow account, PlatformDataset dataset, PlatformStore store)
    {
        // With no site to hide and no report to insert, the dataset's own bytes are already the
        // answer, and nothing has to be rebuilt.
        if (account.SeesEverySite && !store.HasReports("annotations"))
            return Answers.JsonBytes(dataset.ProjectsJson);
        var sites = dataset.Sites.Where(s => account.SeesEverySite || account.Sees(s.Id)).ToList();
        return Results.Stream(async body =>
        {
            // The rows come without their records, which can be large; WriteViews loads the
            // records of one report at a time by its Sequence.
            var reports = store.ReportsWithoutRecords("annotations");
            // Uses the same encoder as the other JSON answers, so that text is escaped alike.
            // Disposing the writer flushes what is left in its buffer, the closing bracket
            // included.
            await using var writer = new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = Answers.Json.Encoder });
            writer.WriteStartArray();
            foreach (var site in sites)
            {
                // A site that is not a JSON object has no views to fill, so it is copied as it
                // stands.
                if (site.Json is not JsonObject siteJson)
                {
                    site.Json.WriteTo(writer);
                    continue;
                }

                writer.WriteStartObject();
                foreach (var (name, value) in siteJson)
                {
                    writer.WritePropertyName(name);
                    // Members keep their order and are copied unchanged; views is expanded if it
                    // is an array, and any other value under that name is copied too.
                    if (name == "views" && value is JsonArray views)
                        await WriteViews(writer, views, reports, store);
                    else
                        WriteNode(writer, value);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }, Answers.JsonType);
    }

    private static void WriteNode(Utf8JsonWriter writer, JsonNode? node)
    {
        // System.Text.Json represents a JSON null inside a tree as a null JsonNode, on which
        // WriteTo cannot be called.
        if (node is null)
            writer.WriteNullValue();
        else
            node.WriteTo(writer);
    }

    private static async Task WriteViews(Utf8JsonWriter writer, JsonArray views, List<ReportRow> reports, PlatformStore store)
    {
        writer.WriteStartArray();
        foreach (var view in views)
        {
            // Reports are matched by view id, so a view without a text id can receive none and is
            // copied unchanged.
            if (view is not JsonObject v || v["id"] is not JsonValue idValue || idValue.GetValueKind() != JsonValueKind.String)
            {
                WriteNode(writer, view);
                continue;
            }

            var viewId = idValue.GetValue<string>();
            writer.WriteStartObject();
            foreach (var (name, value) in v)
            {
                // The dataset's own member is dropped because the array is written again below;
                // keeping it would put the same name twice in the object.
                if (name == "annotationReports")
                    continue;
                writer.WritePropertyName(name);
                WriteNode(writer, value);
            }

            writer.WriteStartArray("annotationReports");
            // A view without reports still gets an empty array. The reports keep the order in
            // which the store listed them.
            foreach (var report in reports.Where(r => r.ViewId == viewId))
            {
                WriteAnnotationReport(writer, report, store.ReportRecords(report.Sequence));
                // Sends the report out before the next one's records are loaded; without it the
                // writer's buffer would grow to hold them all.
                await writer.FlushAsync();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    // Members of an annotation record as the client reads them from an annotation report (it matches names
    // without regard to case); the report's id is set by the platform.
    private static readonly HashSet<string> AnnotationMembers = new(StringComparer.OrdinalIgnoreCase)
    {
        "id", "createdAt", "updatedAt", "deletedAt", "viewId", "elementId", "reportableGroupId", "index",
        "pinCoorX", "pinCoorY", "pinCoorZ", "pinRotX", "pinRotY", "pinRotZ",
        "cameraCoorX", "cameraCoorY", "cameraCoorZ", "cameraDirectionX", "cameraDirectionY", "cameraDirectionZ",
        "cameraUpVectorX", "cameraUpVectorY", "cameraUpVectorZ",
        "pictureFileName", "comment", "limitDate", "companyName", "verified",
    };

    /// <summary>
    /// Writes one report from its row and its records' text. The row has no update time of its own
    /// here, so updatedAt repeats createdAt, and deletedAt is null.
    /// </summary>
    private static void WriteAnnotationReport(Utf8JsonWriter writer, ReportRow report, string records)
    {
        writer.WriteStartObject();
        writer.WriteString("id", report.Id);
        writer.WriteString("createdAt", report.CreatedAt);
        writer.WriteString("updatedAt", report.CreatedAt);
        writer.WriteNull("deletedAt");
        writer.WriteString("viewId", report.ViewId);
        writer.WriteString("reportTypeId", report.ReportTypeId);
        writer.WriteString("contributor", report.Contributor);
        writer.WriteString("name", report.Name);
        writer.WriteString("pictureFileName", report.PictureFileName);
        writer.WriteString("modelPictureFileName", report.ModelPictureFileName);
        writer.WriteStartArray("annotations");
        using (var document = JsonDocument.Parse(records))
        {
            // the records were checked to be a JSON array when the report came; what is not an object is no annotation
            foreach (var annotation in document.RootElement.EnumerateArray().Where(a => a.ValueKind == JsonValueKind.Object))
            {
                writer.WriteStartObject();
                foreach (var member in annotation.EnumerateObject())
                {
                    // Drops a reportId sent by the client, so that the platform's own, written
                    // after the loop, is the one the object holds. In report r1,
                    // {"comment":"x","foo":1,"reportId":"r9"} becomes
                    // {"comment":"x","reportId":"r1"}.
                    if (member.NameEquals("reportId") || !AnnotationMembers.Contains(member.Name))
                        continue;
                    member.WriteTo(writer);
                }

                writer.WriteString("reportId", report.Id);
                writer.WriteEndObject();
            }
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// The route has already refused unknown extensions, so the default case stands for obj and
    /// mtl, which are text formats.
    /// </summary>
    private static string ContentType(string extension) => extension switch
    {
        "glb" => "model/gltf-binary",
        "gltf" => "model/gltf+json",
        _ => "text/plain; charset=utf-8",
    };
}

/// <summary>Which construction sites, views and filters an account may reach.</summary>
internal static class Access
{
    /// <summary>
    /// Null both when the account does not see the site and when the dataset lacks it; callers
    /// cannot tell the two apart and answer the same 404.
    /// </summary>
    public static DatasetSite? Site(AccountRow account, PlatformDataset dataset, string projectId) =>
        account.Sees(projectId) ? dataset.Site(projectId) : null;

    /// <summary>
    /// Comparing with true turns the null of an unreachable site into false.
    /// </summary>
    public static bool View(AccountRow account, PlatformDataset dataset, string projectId, string viewId) =>
        Site(account, dataset, projectId)?.FiltersByView.ContainsKey(viewId) == true;

    /// <summary>
    /// The three ids must fit together: a filter that exists but is listed under another view of
    /// the site is refused.
    /// </summary>
    public static bool Filter(AccountRow account, PlatformDataset dataset, string projectId, string viewId, string filterId) =>
        Site(account, dataset, projectId) is { } site
        && site.FiltersByView.TryGetValue(viewId, out var filters)
        && filters.Contains(filterId);

    public static IResult UnknownSite() => Answers.NotFound("Chantier inconnu.");
}
