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

    /// <summary>A dataset answer as it is stored: its bytes, or its file streamed from disk.</summary>
    public static IResult Body(Dataset.DatasetBody body, string contentType, string? fileName = null) =>
        body.Bytes is { } bytes ? Results.Bytes(bytes, contentType, fileName) : Results.File(body.Path!, contentType, fileName);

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
            return (null, TooLarge(maxBytes));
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
            var node = await System.Text.Json.Nodes.JsonNode.ParseAsync(request.Body, null, StrictJson, request.HttpContext.RequestAborted);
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
