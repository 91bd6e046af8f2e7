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

        app.MapGet("/v2/constructionsites/{projectId}/filterTypes", (HttpContext context, string projectId) =>
            Access.Site(context.Account(), dataset, projectId) is null
                ? Access.UnknownSite()
                : Answers.JsonBytes(dataset.FilterTypes(projectId) ?? "[]"u8.ToArray()));

        app.MapGet("/projects/{projectId}/views/{viewId}/filters/{filterId}", (HttpContext context, string projectId, string viewId, string filterId) =>
            !Access.Filter(context.Account(), dataset, projectId, viewId, filterId)
                ? Answers.NotFound("Filtre inconnu.")
                : dataset.FilterTree(filterId) is { } tree
                    ? Answers.Body(tree, Answers.JsonType)
                    : Answers.NotFound("Ce filtre n'a pas d'arborescence."));

        app.MapGet("/projects/{projectId}/views/{viewId}/filters/{filterId}/file",
            (HttpContext context, string projectId, string viewId, string filterId, string? ext) =>
            {
                if (!PlatformDataset.IsModelExtension(ext))
                    return Answers.BadRequest("Paramètre ext attendu : glb, gltf, obj ou mtl.");
                if (!Access.Filter(context.Account(), dataset, projectId, viewId, filterId))
                    return Answers.NotFound("Filtre inconnu.");
                return dataset.File(filterId, ext!) is { } file
                    ? Answers.Body(file, ContentType(ext!), $"{filterId}.{ext}")
                    : Answers.NotFound($"Ce filtre n'a pas de fichier {ext}.");
            });

        // icons are fetched without a token, as image files of a public folder
        app.MapGet("/files/filterspictures/{fileName}", (string fileName) =>
            PlatformIds.IsPlainFileName(fileName) && dataset.Icon(fileName) is { } icon
                ? Results.Bytes(icon, fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "application/octet-stream")
                : Answers.NotFound("Icône inconnue.")).Public();

        app.MapGet("/v2/elements/{elementId}/properties", (HttpContext context, string elementId) =>
        {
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
    /// reports sent on it (their annotations inside, as sent, each holding its report's id).
    /// </summary>
    private static IResult Projects(AccountRow account, PlatformDataset dataset, PlatformStore store)
    {
        List<ReportRow> reports = store.Reports().FindAll(r => r.Kind == "annotations");
        if (account.SeesEverySite && reports.Count == 0)
            return Answers.JsonBytes(dataset.ProjectsJson);
        var visible = new JsonArray();
        foreach (var site in dataset.Sites.Where(s => account.SeesEverySite || account.Sees(s.Id)))
        {
            var json = site.Json.DeepClone();
            foreach (var view in json["views"] as JsonArray ?? [])
            {
                if (view is JsonObject v && v["id"]?.GetValue<string>() is { } viewId)
                    v["annotationReports"] = AnnotationReports(reports, viewId);
            }

            visible.Add(json);
        }

        return Answers.JsonNode(visible);
    }

    private static JsonArray AnnotationReports(List<ReportRow> reports, string viewId)
    {
        var list = new JsonArray();
        foreach (var report in reports.Where(r => r.ViewId == viewId))
        {
            var annotations = JsonNode.Parse(report.Records) as JsonArray ?? [];
            foreach (var annotation in annotations)
            {
                if (annotation is JsonObject a)
                    a["reportId"] = report.Id;
            }

            list.Add(new JsonObject
            {
                ["id"] = report.Id,
                ["createdAt"] = report.CreatedAt,
                ["updatedAt"] = report.CreatedAt,
                ["deletedAt"] = null,
                ["viewId"] = report.ViewId,
                ["reportTypeId"] = report.ReportTypeId,
                ["contributor"] = report.Contributor,
                ["name"] = report.Name,
                ["pictureFileName"] = report.PictureFileName,
                ["modelPictureFileName"] = report.ModelPictureFileName,
                ["annotations"] = annotations,
            });
        }

        return list;
    }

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
    public static DatasetSite? Site(AccountRow account, PlatformDataset dataset, string projectId) =>
        account.Sees(projectId) ? dataset.Site(projectId) : null;

    public static bool View(AccountRow account, PlatformDataset dataset, string projectId, string viewId) =>
        Site(account, dataset, projectId)?.FiltersByView.ContainsKey(viewId) == true;

    public static bool Filter(AccountRow account, PlatformDataset dataset, string projectId, string viewId, string filterId) =>
        Site(account, dataset, projectId) is { } site
        && site.FiltersByView.TryGetValue(viewId, out var filters)
        && filters.Contains(filterId);

    public static IResult UnknownSite() => Answers.NotFound("Chantier inconnu.");
}
