/*
 * Lets client tests drive the platform from outside: add, list and remove fault rules, refuse
 * connections for a while, revoke tokens, change an account's verified flag, and read back what
 * was stored. The handlers act on state.Faults and state.Store, the objects the platform itself
 * runs on, so a change made here affects the requests that follow. Input is checked first, and a
 * malformed body gives a 400 with the expected shape or the parser's message.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Faults;

namespace Mervane.WebPlatform.Routes;

/// <summary>
/// Switches and listings for client tests, mapped only when the platform was started with
/// --test-faults. They need no token.
/// </summary>
internal static class TestRoutes
{
    /// <summary>
    /// Web defaults write camelCase names and read names without regard to case; the encoder is
    /// that of the platform's other JSON answers.
    /// </summary>
    private static readonly JsonSerializerOptions Camel = new(JsonSerializerDefaults.Web)
    {
        Encoder = Answers.Json.Encoder,
    };

    public static void Map(WebApplication app, PlatformState state)
    {
        var faults = state.Faults;
        const string Root = "/" + WebPlatformApp.TestRoutePrefix;

        app.MapPost(Root + "faults", async (HttpRequest request) =>
        {
            FaultRule? rule;
            try
            {
                rule = await JsonSerializer.DeserializeAsync<FaultRule>(request.Body, Camel, request.HttpContext.RequestAborted);
            }
            catch (JsonException e)
            {
                return Answers.BadRequest("Règle illisible : " + e.Message);
            }

            // A body holding just the JSON word null deserializes to a null rule without any
            // exception, hence the null test beside the one on the path.
            if (rule is null || string.IsNullOrWhiteSpace(rule.Path))
                return Answers.BadRequest("La règle doit nommer une route (path).");
            // Both bounds are accepted: 100 and 599 pass, 99 and 600 are refused.
            if (rule.Status is < 100 or > 599)
                return Answers.BadRequest("Statut HTTP invalide.");
            return Results.Json(faults.Add(rule), Camel);
        }).Public();

        app.MapGet(Root + "faults", () => Results.Json(faults.Rules, Camel)).Public();
        app.MapDelete(Root + "faults", () =>
        {
            faults.Clear();
            return Results.Text("");
        }).Public();
        app.MapDelete(Root + "faults/{id}", (string id) => faults.Remove(id) ? Results.Text("") : Answers.NotFound("Règle inconnue.")).Public();

        app.MapPost(Root + "refuse-connections", async (HttpRequest request) =>
        {
            var body = await ReadObject(request);
            // A missing ms, a text, a fraction such as 1.5 or a negative number is refused; 0
            // passes.
            if (body?["ms"] is not JsonValue ms || !ms.TryGetValue<int>(out var milliseconds) || milliseconds < 0)
                return Answers.BadRequest("Corps attendu : {\"ms\": durée en millisecondes}.");
            faults.RefuseConnections(TimeSpan.FromMilliseconds(milliseconds));
            return Results.Text("");
        }).Public();

        app.MapPost(Root + "tokens/expire", () =>
        {
            state.Store.RevokeAllTokens();
            return Results.Text("");
        }).Public();

        app.MapPost(Root + "accounts/verify", async (HttpRequest request) =>
        {
            var body = await ReadObject(request);
            var email = body?["email"] is JsonValue e && e.TryGetValue<string>(out var text) ? text : null;
            // Verified is the default: a JSON false is what turns it off, while a missing member
            // or a value of another type, even the text "false", counts as true.
            var verified = body?["verified"] is not JsonValue v || !v.TryGetValue<bool>(out var flag) || flag;
            if (email is null)
                return Answers.BadRequest("Corps attendu : {\"email\": ..., \"verified\": true}.");
            return state.Store.SetVerified(email, verified) ? Results.Text("") : Answers.NotFound("Compte inconnu.");
        }).Public();

        // Records is stored as JSON text; parsing it makes it appear as an array in the listing
        // instead of one escaped string.
        app.MapGet(Root + "reports", () => Results.Json(state.Store.Reports().Select(r => new
        {
            r.Id,
            r.Kind,
            r.ProjectId,
            r.ViewId,
            r.AccountId,
            r.Name,
            r.Contributor,
            r.PictureFileName,
            r.ModelPictureFileName,
            r.ReportTypeId,
            Records = JsonNode.Parse(r.Records),
            r.CreatedAt,
        }), Camel)).Public();

        app.MapGet(Root + "pictures", () => Results.Json(state.Store.Pictures(), Camel)).Public();
        app.MapGet(Root + "password-resets", () => Results.Json(state.Store.PasswordResets(), Camel)).Public();
    }

    private static async Task<JsonObject?> ReadObject(HttpRequest request)
    {
        try
        {
            // Malformed JSON and valid JSON that is not an object both end as null, so callers
            // need a single test. A cancelled request is not caught and ends the handler.
            return await JsonNode.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
