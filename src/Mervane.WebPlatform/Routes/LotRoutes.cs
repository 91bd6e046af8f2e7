/*
 * Maps the operations on a site's lots and turns stored rows into the JSON the client reads. Each
 * handler first resolves the site through Access.Site, so a site the account does not see and a
 * site that does not exist get the same answer. It then checks its input, lets state.Store read or
 * change the lots, and shapes any row it returns with LotJson. No state is kept here between
 * requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Storage;

namespace Mervane.WebPlatform.Routes;

/// <summary>The lots ("reportableGroups") of a construction site: list, create, rename, delete.</summary>
internal static class LotRoutes
{
    private const int MaxNameLength = 200;
    private const string Route = "/v2/constructionsites/{projectId}/reportableGroups";

    public static void Map(WebApplication app, PlatformState state)
    {
        app.MapGet(Route, (HttpContext context, string projectId) =>
        {
            if (Access.Site(context.Account(), state.Dataset, projectId) is null)
                return Access.UnknownSite();
            var lots = new JsonArray();
            foreach (var lot in state.Store.Lots(projectId))
                lots.Add(LotJson(lot));
            return Answers.JsonNode(lots);
        });

        app.MapPost(Route, async (HttpContext context, string projectId) =>
        {
            if (Access.Site(context.Account(), state.Dataset, projectId) is null)
                return Access.UnknownSite();
            // ReadForm gives either a form or the answer to send back, hence error! once the form
            // is null. The third argument-free limit is 64 KB, ample for a name and an id.
            var (form, error) = await Answers.ReadForm(context.Request, 64 * 1024);
            if (form is null)
                return error!;
            var name = Answers.Field(form, "name");
            if (name is null || name.Length > MaxNameLength)
                return Answers.BadRequest("Le nom du lot est obligatoire (200 caractères au plus).");
            // The field is optional, but once sent it must equal the route's id; a value that
            // Field reads as null is refused too.
            if (form.ContainsKey("projectId") && Answers.Field(form, "projectId") != projectId)
                return Answers.BadRequest("Le champ projectId ne correspond pas au chantier de la route.");
            // a creation sent again under its key (its first answer was lost) answers the lot made the first time
            return Answers.JsonNode(LotJson(state.Store.CreateLotOnce(projectId, name, context.Account().Id, UploadRoutes.UploadKey(context.Request))));
        });

        app.MapPut(Route + "/{lotId}", async (HttpContext context, string projectId, string lotId) =>
        {
            if (Access.Site(context.Account(), state.Dataset, projectId) is null)
                return Access.UnknownSite();
            var lot = state.Store.Lot(projectId, lotId);
            if (lot is null)
                return Answers.NotFound("Lot inconnu.");
            var (body, error) = await Answers.ReadJsonObject(context.Request, 64 * 1024);
            if (body is null)
                return error!;
            // Member gives null for a missing id, a JSON null, a boolean or an object, and the
            // comparison is then skipped. A number is compared by its text, so 12 matches the lot
            // "12".
            if (Member(body, "id") is { } id && id != lotId)
                return Answers.BadRequest("L'id du corps ne correspond pas au lot de la route.");
            if (Member(body, "projectId") is { } bodyProject && bodyProject != projectId)
                return Answers.BadRequest("Le champ projectId ne correspond pas au chantier de la route.");
            // A body without name keeps the current one, whereas a name sent as null is refused,
            // because Member turns it into null. Trimming comes before the length test, so 200
            // letters between spaces still pass.
            if (body.ContainsKey("name"))
            {
                var name = Member(body, "name")?.Trim();
                if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
                    return Answers.BadRequest("Le nom du lot ne peut pas être vide (200 caractères au plus).");
                lot.Name = name;
            }

            // Runs even when the body holds no name, so a request that changes nothing still
            // reaches the store before the lot is answered.
            state.Store.UpdateLot(lot);
            return Answers.JsonNode(LotJson(lot));
        });

        app.MapDelete(Route + "/{lotId}", (HttpContext context, string projectId, string lotId) =>
        {
            if (Access.Site(context.Account(), state.Dataset, projectId) is null)
                return Access.UnknownSite();
            // The store's result picks the answer: an empty text with status 200 when it deleted
            // the lot, otherwise 404.
            return state.Store.DeleteLot(projectId, lotId)
                ? Results.Text("", "text/plain; charset=utf-8", statusCode: StatusCodes.Status200OK)
                : Answers.NotFound("Lot inconnu.");
        });
    }

    private static JsonObject LotJson(LotRow lot) => new()
    {
        ["id"] = lot.Id,
        ["createdAt"] = lot.CreatedAt,
        ["updatedAt"] = lot.UpdatedAt,
        ["deletedAt"] = null,
        ["projectId"] = lot.ProjectId,
        ["name"] = lot.Name,
    };

    /// <summary>A member's value as text (the client writes every value as a JSON string; numbers are read too).</summary>
    private static string? Member(JsonObject body, string name) => body[name] switch
    {
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        JsonValue value when value.GetValueKind() is JsonValueKind.Number => value.ToJsonString(),
        _ => null,
    };
}
