/*
 * Receives pictures and reports for a view and stores each once per upload key. Map binds one
 * route per kind to Picture or Report, which both check the view, then the account's verification,
 * then the form. Picture checks the image, writes its file and then adds its row; Report checks
 * that the records are a JSON array and stores their text. The store's Once methods return the row
 * that was kept, and the answer is built from that row, so a repeated upload gets the first
 * result.
 */
using System.Text.Json;
using Mervane.WebPlatform.Storage;

namespace Mervane.WebPlatform.Routes;

/// <summary>Record pictures, report pictures and reports sent from a view of a construction site.</summary>
internal static class UploadRoutes
{
    /// <summary>Body (and status 402) of an upload refused because the platform has not validated the account.</summary>
    public const string NotVerifiedBody = "USER MUST BE VERIFIED BY MVN";

    /// <summary>Picture routes after "projects/{p}/views/{v}/".</summary>
    public static readonly string[] PictureKinds =
    [
        "annotations/pictures",
        "reservations/pictures",
        "annotations/reports/pictures",
        "avancements/reports/pictures",
        "reservations/reports/pictures",
    ];

    /// <summary>Report kinds; each names both the route ("{kind}/reports") and the form field of its records.</summary>
    public static readonly string[] ReportKinds = ["annotations", "avancements", "reservations", "readings", "testSites"];

    /// <summary>
    /// Lower case with the dot, as Picture lowers the extension before looking it up.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// Request header of a client-made upload id: a picture or report sent again under the same id (after an
    /// answer that was lost) is stored once, and the answer is the one of the first.
    /// </summary>
    public const string UploadKeyHeader = "Idempotency-Key";

    private const int MaxUploadKeyLength = 128;

    // The upload id of the request; empty when none (or one that is not a short plain text) was sent.
    internal static string UploadKey(HttpRequest request)
    {
        // A missing header reads as empty text. Several values are joined by commas, and a comma
        // is not among the accepted characters, so they count as no key.
        var key = request.Headers[UploadKeyHeader].ToString().Trim();
        return key.Length is > 0 and <= MaxUploadKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':' or '.')
            ? key
            : "";
    }

    /// <summary>
    /// Serializes twice: the first pass makes the object's text, the second wraps that text as a
    /// JSON string, so the client has to parse twice. For a.png stored as b.png, the inner text is
    /// {"pictures":{"a.png":"b.png"}}.
    /// </summary>
    private static IResult PictureAnswer(string received, string stored)
    {
        // the answer is a JSON string whose text is the object {"pictures": {received: stored}}
        var inner = JsonSerializer.Serialize(new Dictionary<string, Dictionary<string, string>>
        {
            ["pictures"] = new() { [received] = stored },
        }, Answers.Json);
        return Answers.JsonText(JsonSerializer.Serialize(inner, Answers.Json));
    }

    private static IResult ReportAnswer(ReportRow row) =>
        Answers.JsonText(JsonSerializer.Serialize(new { id = row.Id, name = row.Name, createdAt = row.CreatedAt }, Answers.Json));

    public static void Map(WebApplication app, PlatformState state)
    {
        // Each pass of a foreach has its own kind variable, so each handler keeps the kind of its
        // own route.
        foreach (var kind in PictureKinds)
            app.MapPost("/projects/{projectId}/views/{viewId}/" + kind,
                (HttpContext context, string projectId, string viewId) => Picture(context, state, kind, projectId, viewId));
        foreach (var kind in ReportKinds)
            app.MapPost("/projects/{projectId}/views/{viewId}/" + kind + "/reports",
                (HttpContext context, string projectId, string viewId) => Report(context, state, kind, projectId, viewId));
    }

    private static IResult NotVerified() => Results.Text(NotVerifiedBody, "text/plain; charset=utf-8", statusCode: StatusCodes.Status402PaymentRequired);

    private static async Task<IResult> Picture(HttpContext context, PlatformState state, string kind, string projectId, string viewId)
    {
        var account = context.Account();
        // Tested before the verification, so an unknown view gives 404 even to an account that is
        // not verified.
        if (!Access.View(account, state.Dataset, projectId, viewId))
            return Answers.NotFound("Vue inconnue.");
        if (!account.Verified)
            return NotVerified();
        // HasFormContentType also accepts URL-encoded forms, which cannot carry a file; the second
        // test leaves multipart alone.
        if (!context.Request.HasFormContentType || !context.Request.ContentType!.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Answers.BadRequest("Envoi multipart attendu, avec une seule image.");
        var (form, error) = await Answers.ReadForm(context.Request, state.Options.MaxUploadBytes);
        if (form is null)
            return error!;
        if (form.Files.Count != 1)
            return Answers.BadRequest("Une seule image par envoi.");

        var file = form.Files[0];
        var received = file.FileName;
        if (!PlatformIds.IsPlainFileName(received))
            return Answers.BadRequest("Nom de fichier refusé : un nom simple est attendu, sans dossier.");
        // Lowered so that PHOTO.JPG is accepted, and because PictureContent.Check picks the
        // expected signature by comparing with ".png" exactly.
        var extension = Path.GetExtension(received).ToLowerInvariant();
        if (!PictureExtensions.Contains(extension))
            return Answers.BadRequest("Seules les images PNG ou JPEG sont acceptées.");
        if (file.Length == 0)
            return Answers.BadRequest("Image vide.");
        if (file.Length > state.Options.MaxUploadBytes)
            return Answers.TooLarge(state.Options.MaxUploadBytes);
        // The length is above zero and within the upload limit by now. ReadExactlyAsync throws if
        // the stream ends early, so a partly filled array is never checked or stored.
        var bytes = new byte[file.Length];
        await using (var input = file.OpenReadStream())
            await input.ReadExactlyAsync(bytes, context.RequestAborted);
        var (check, width, height) = await PictureContent.Check(bytes, extension, context.RequestAborted);
        // Handled apart from the other failure because the header's size is known here and can be
        // told to the user.
        if (check == PictureCheck.TooLarge)
            return Answers.BadRequest($"Image trop grande ({width} x {height} pixels) : une photo fait {PictureContent.LimitText}.");
        if (check != PictureCheck.Readable)
            return Answers.BadRequest("Le fichier n'est pas une image " + (extension == ".png" ? "PNG" : "JPEG") + " lisible.");

        var key = UploadKey(context.Request);
        // A picture already stored under this key is answered without writing a file. Two sends
        // arriving together can both miss it here; AddPictureOnce below settles that case.
        if (state.Store.FindPicture(account.Id, key) is { } earlier)
            return PictureAnswer(received, earlier.StoredName);

        // the stored name is the platform's own, never a name or path from the client
        var stored = $"{kind.Split('/')[0]}_{Guid.NewGuid():N}{extension}";
        // For the kind "annotations/reports/pictures" and a .jpg, the name is annotations_, 32
        // hexadecimal digits and .jpg. The bytes go to a .part file first and are renamed once
        // complete, so a half-written picture never stands under its final name.
        var path = Path.Combine(state.UploadDirectory, stored);
        var partial = path + ".part";
        try
        {
            // The using block closes the file before the move, which Windows would otherwise
            // refuse.
            await using (var output = new FileStream(partial, OwnerOnly.NewFile))
                await output.WriteAsync(bytes, context.RequestAborted);
            File.Move(partial, path);
        }
        catch
        {
            // Removes what a failed or cancelled write left behind, then lets the error go on.
            // File.Delete does nothing if the file was never created.
            File.Delete(partial);
            throw;
        }

        // The row is added after the file is in place, so a row is not visible before its picture
        // can be read.
        var kept = state.Store.AddPictureOnce(new PictureRow
        {
            StoredName = stored,
            ReceivedName = received,
            Kind = kind,
            ProjectId = projectId,
            ViewId = viewId,
            AccountId = account.Id,
            Size = file.Length,
            CreatedAt = PlatformIds.Now(),
            UploadKey = key,
        });
        // A different name means that another send with the same key was kept first; this copy has
        // no row and is deleted, and the answer names the kept one.
        if (kept.StoredName != stored)
            File.Delete(path);
        return PictureAnswer(received, kept.StoredName);
    }

    private static async Task<IResult> Report(HttpContext context, PlatformState state, string kind, string projectId, string viewId)
    {
        var account = context.Account();
        if (!Access.View(account, state.Dataset, projectId, viewId))
            return Answers.NotFound("Vue inconnue.");
        if (!account.Verified)
            return NotVerified();
        var (form, error) = await Answers.ReadForm(context.Request, state.Options.MaxUploadBytes);
        if (form is null)
            return error!;
        if (form.Files.Count > 0)
            return Answers.BadRequest("Un rapport ne porte pas de fichier : les images s'envoient à part.");

        // The field bears the kind's name, for example readings on the readings route, and must
        // come exactly once.
        if (!form.TryGetValue(kind, out var recordValues) || recordValues.Count != 1)
            return Answers.BadRequest($"Le champ {kind} est obligatoire : les enregistrements en tableau JSON.");
        var records = recordValues[0] ?? "";
        try
        {
            // Parsed just to check it: the text is stored as received. The project list and the
            // test listing parse it again later and rely on this check.
            using var document = JsonDocument.Parse(records, Answers.StrictJson);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                return Answers.BadRequest($"Le champ {kind} doit être un tableau JSON.");
        }
        catch (JsonException)
        {
            return Answers.BadRequest($"Le champ {kind} n'est pas du JSON valide.");
        }

        if (!form.TryGetValue("name", out var names) || names.Count != 1 || string.IsNullOrWhiteSpace(names[0]))
            return Answers.BadRequest("Le nom du rapport est obligatoire.");

        // A missing field, or one sent several times, becomes empty text instead of an error.
        // Unlike the name, the value is not trimmed.
        string Optional(string field) => form.TryGetValue(field, out var values) && values.Count == 1 ? values[0] ?? "" : "";
        var row = new ReportRow
        {
            Id = PlatformIds.NewId(),
            Kind = kind,
            ProjectId = projectId,
            ViewId = viewId,
            AccountId = account.Id,
            Name = names[0]!.Trim(),
            Contributor = Optional("contributor"),
            PictureFileName = Optional("pictureFileName"),
            ModelPictureFileName = Optional("modelPictureFileName"),
            ReportTypeId = Optional("reportTypeId"),
            Records = records,
            CreatedAt = PlatformIds.Now(),
            UploadKey = UploadKey(context.Request),
        };
        // The answer uses the row the store returns, not the one built above, so a report sent
        // again gets the id and date of the first.
        return ReportAnswer(state.Store.AddReportOnce(row));
    }
}
