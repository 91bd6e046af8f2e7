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

        app.MapGet("/projects", (HttpContext context) => Projects(context.Account(), dataset));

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

    /// <summary>The dataset's construction-site list, reduced to the sites the account sees.</summary>
    private static IResult Projects(AccountRow account, PlatformDataset dataset)
    {
        if (account.SeesEverySite)
            return Answers.JsonBytes(dataset.ProjectsJson);
        var visible = new JsonArray();
        foreach (var site in dataset.Sites.Where(s => account.Sees(s.Id)))
            visible.Add(site.Json.DeepClone());
        return Answers.JsonNode(visible);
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
