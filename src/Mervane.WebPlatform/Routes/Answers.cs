using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Routes;

/// <summary>The platform's answers: JSON bodies, raw bytes and French error texts.</summary>
internal static class Answers
{
    public const string JsonType = "application/json; charset=utf-8";

    /// <summary>JSON as the platform writes it: accents kept as they are.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Error(int status, string message) => Results.Text(message, "text/plain; charset=utf-8", statusCode: status);

    public static IResult NotFound(string what) => Error(StatusCodes.Status404NotFound, what);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    public static IResult JsonBytes(byte[] bytes) => Results.Bytes(bytes, JsonType);

    /// <summary>
    /// A dataset answer as it is stored: its bytes, or its file streamed from disk. A file gone since the start is
    /// answered 404 with <paramref name="gone"/>; one whose size changed since the start is never served (500).
    /// </summary>
    public static IResult Body(Dataset.DatasetBody body, string contentType, string gone, string? fileName = null) =>
        body.Bytes is { } bytes ? Results.Bytes(bytes, contentType, fileName) : new DatasetFileResult(body, contentType, gone, fileName);

    public static IResult JsonNode(JsonNode node) => Results.Text(node.ToJsonString(Json), JsonType);

    public static IResult JsonText(string json) => Results.Text(json, JsonType);

    /// <summary>JSON of request bodies: an object that names a member twice is refused.</summary>
    public static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Holds the request body to <paramref name="maxBytes"/> as it is read, whether its length was announced or
    /// it comes chunked: reading past it fails with a 413 <see cref="BadHttpRequestException"/>.
    /// </summary>
    public static void LimitBody(HttpRequest request, long maxBytes)
    {
        var limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false } && (limit.MaxRequestBodySize is null || limit.MaxRequestBodySize > maxBytes))
            limit.MaxRequestBodySize = maxBytes;
    }

    /// <summary>
    /// The form of a request; an error answer instead when the body is not a form (400),
    /// cannot be read (400) or is larger than the platform accepts (413).
    /// </summary>
    public static async Task<(IFormCollection? Form, IResult? Error)> ReadForm(HttpRequest request, long maxBytes)
    {
        if (request.ContentLength > maxBytes)
            return (null, TooLarge(maxBytes));
        LimitBody(request, maxBytes);
        if (!request.HasFormContentType)
            return (null, BadRequest("Formulaire attendu."));
        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), null);
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge(maxBytes) : BadRequest("Formulaire illisible."));
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            return (null, FormLimit(e.Message, maxBytes));
        }
        catch (InvalidDataException)
        {
            return (null, BadRequest("Formulaire illisible."));
        }
        catch (IOException)
        {
            return (null, BadRequest("Formulaire illisible."));
        }
    }

    /// <summary>
    /// The JSON object of a request body; an error answer instead when the body is not a JSON object or names a
    /// member twice (400), or is larger than <paramref name="maxBytes"/> (413).
    /// </summary>
    public static async Task<(JsonObject? Body, IResult? Error)> ReadJsonObject(HttpRequest request, long maxBytes)
    {
        if (request.ContentLength > maxBytes)
            return (null, TooLarge(maxBytes));
        LimitBody(request, maxBytes);
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
            // the parser checks the text of a string only when the string is read: a body that is not UTF-8 is
            // refused here, before any member is read
            if (!System.Text.Unicode.Utf8.IsValid(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
                return (null, BadRequest("Objet JSON attendu, en texte UTF-8 valide."));
            var node = System.Text.Json.Nodes.JsonNode.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), null, StrictJson);
            return node is JsonObject body ? (body, null) : (null, BadRequest("Objet JSON attendu."));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or IOException)
        {
            return (null, BadRequest("Objet JSON attendu, sans membre répété."));
        }
    }

    /// <summary>Most fields and files of one form.</summary>
    public const int MaxFormParts = 1024;

    /// <summary>Most bytes of the headers of one part of a multipart form.</summary>
    public const int MaxPartHeaderBytes = 16 * 1024;

    /// <summary>Most headers of one part of a multipart form.</summary>
    public const int MaxPartHeaders = 16;

    /// <summary>Longest field name of a form.</summary>
    public const int MaxFieldNameLength = 2048;

    /// <summary>Sets the form reader's limits to those the refusals below name.</summary>
    public static void FormLimits(FormOptions form, long maxUploadBytes)
    {
        form.MultipartBodyLengthLimit = maxUploadBytes;
        form.ValueLengthLimit = (int)Math.Min(int.MaxValue, maxUploadBytes);
        form.ValueCountLimit = MaxFormParts;
        form.MultipartHeadersLengthLimit = MaxPartHeaderBytes;
        form.MultipartHeadersCountLimit = MaxPartHeaders;
        form.KeyLengthLimit = MaxFieldNameLength;
    }

    // The refusal of a form past one of the reader's limits, naming that limit (the reader tells it in English).
    private static IResult FormLimit(string message, long maxBytes)
    {
        bool Says(string what) => message.Contains(what, StringComparison.OrdinalIgnoreCase);
        if (Says("value count"))
            return BadRequest($"Formulaire refusé : au plus {MaxFormParts} champs et fichiers par envoi.");
        if (Says("headers length") || Says("header length"))
            return BadRequest($"Formulaire refusé : les en-têtes d'une partie font au plus {Size(MaxPartHeaderBytes)}.");
        if (Says("headers count"))
            return BadRequest($"Formulaire refusé : au plus {MaxPartHeaders} en-têtes par partie.");
        if (Says("key length"))
            return BadRequest($"Formulaire refusé : le nom d'un champ fait au plus {MaxFieldNameLength} caractères.");
        if (Says("boundary length"))
            return BadRequest("Formulaire refusé : la limite entre les parties est trop longue.");
        return TooLarge(maxBytes);
    }

    public static IResult TooLarge(long maxBytes) =>
        Error(StatusCodes.Status413PayloadTooLarge, $"Envoi trop volumineux : au plus {Size(maxBytes)}.");

    /// <summary>A size in the unit that fits: "512 octets", "64 Ko", "1,5 Mo".</summary>
    public static string Size(long bytes)
    {
        var french = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
        const long kilo = 1024, mega = 1024 * 1024;
        return bytes switch
        {
            >= mega => (bytes / (double)mega).ToString("0.#", french) + " Mo",
            >= kilo => (bytes / (double)kilo).ToString("0.#", french) + " Ko",
            _ => bytes.ToString(french) + " octets",
        };
    }

    /// <summary>A single, non-empty text field of a form, trimmed; none when missing or repeated.</summary>
    public static string? Field(IFormCollection form, string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count != 1)
            return null;
        return values[0]?.Trim() is { Length: > 0 } text ? text : null;
    }
}
