/*
 * Answers sign-in, sign-up and password-reset posts, each sent as a form. Every handler reads the
 * form through Answers, returns its error answer if that fails, checks the fields, and only then
 * calls the store held in PlatformState. Sign-in also passes through the attempt limiter of that
 * state, and it alone issues a token. Sign-up returns just the user object, so a new account must
 * still sign in.
 */
using System.Net.Mail;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Storage;

namespace Mervane.WebPlatform.Routes;

/// <summary>Sign-in, sign-up and password reset: the routes used before a token exists.</summary>
internal static class AccountRoutes
{
    private const int MaxNameLength = 200;

    public static void Map(WebApplication app, PlatformState state)
    {
        // Public() adds the metadata that Authentication.Invoke looks for; without it these routes
        // would demand the token that a client comes here to get.
        app.MapPost("/login", (HttpRequest request) => Login(request, state)).Public();
        app.MapPost("/users", (HttpRequest request) => Register(request, state)).Public();
        app.MapPost("/forgotPassword", (HttpRequest request) => ForgotPassword(request, state)).Public();
    }

    /// <summary>The user object of the sign-in answer: the account without anything secret.</summary>
    public static JsonObject UserJson(AccountRow account) => new()
    {
        ["id"] = account.Id,
        ["createdAt"] = account.CreatedAt,
        ["updatedAt"] = account.CreatedAt,
        ["deletedAt"] = null,
        ["email"] = account.Email,
        ["firstName"] = account.FirstName,
        ["lastName"] = account.LastName,
        ["role"] = account.Role,
    };

    private static async Task<IResult> Login(HttpRequest request, PlatformState state)
    {
        // Holds the form to 65,536 bytes; a larger one is answered 413.
        var (form, error) = await Answers.ReadForm(request, 64 * 1024);
        if (form is null)
            return error!;
        var email = Answers.Field(form, "email");
        // Read without Answers.Field because that trims: spaces around a password count. A
        // repeated password field gives null, hence 400.
        var password = form.TryGetValue("password", out var values) && values.Count == 1 ? values[0] : null;
        if (email is null || string.IsNullOrEmpty(password))
            return Answers.BadRequest("Les champs email et password sont obligatoires.");

        // Attempts are counted under the normalised address, and Accepted below must be given the
        // same key.
        var key = PlatformStore.NormaliseEmail(email);
        // Must come before the credential check, so that a caller told to wait gets 429 without
        // the password being tested.
        var wait = state.SignIns.Attempt(key);
        if (wait > TimeSpan.Zero)
        {
            // Retry-After takes whole seconds, rounded up so that the client does not return too
            // early: 0.2 s gives "1".
            request.HttpContext.Response.Headers.RetryAfter = Math.Ceiling(wait.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Answers.Error(StatusCodes.Status429TooManyRequests, "Trop de tentatives de connexion : réessayez plus tard.");
        }

        var account = state.Store.CheckCredentials(email, password);
        // One answer for every refusal by the store, so the client is not told whether the address
        // or the password was wrong.
        if (account is null)
            return Answers.Error(StatusCodes.Status403Forbidden, "Mauvais login ou mot de passe.");

        state.SignIns.Accepted(key);
        var token = state.Store.IssueToken(account.Id, state.Options.TokenLifetime);
        return Answers.JsonNode(new JsonObject { ["token"] = token, ["user"] = UserJson(account) });
    }

    private static async Task<IResult> Register(HttpRequest request, PlatformState state)
    {
        // Uses the upload limit rather than sign-in's 64 KB because the form may carry a picture.
        var (form, error) = await Answers.ReadForm(request, state.Options.MaxUploadBytes);
        if (form is null)
            return error!;
        var firstName = Answers.Field(form, "firstName");
        var lastName = Answers.Field(form, "lastName");
        var email = Answers.Field(form, "email");
        var password = form.TryGetValue("password", out var values) && values.Count == 1 ? values[0] : null;
        if (firstName is null || lastName is null || email is null || string.IsNullOrEmpty(password))
            return Answers.BadRequest("Tous les champs sont obligatoires pour créer un compte.");
        if (firstName.Length > MaxNameLength || lastName.Length > MaxNameLength)
            return Answers.BadRequest("Nom ou prénom trop long.");
        if (!IsEmail(email))
            return Answers.BadRequest("Adresse e-mail invalide.");

        // a profile picture may come as the file field "profilepicture"; the stand-in does not keep it
        var account = state.Store.Register(email, password, firstName, lastName);
        // Null from the store is answered as an address already taken.
        if (account is null)
            return Answers.Error(StatusCodes.Status409Conflict, "Cet email est déjà utilisé.");
        return Answers.JsonNode(UserJson(account));
    }

    private static async Task<IResult> ForgotPassword(HttpRequest request, PlatformState state)
    {
        var (form, error) = await Answers.ReadForm(request, 64 * 1024);
        if (form is null)
            return error!;
        var email = Answers.Field(form, "email");
        if (email is null || !IsEmail(email))
            return Answers.BadRequest("Adresse e-mail invalide.");
        var known = state.Store.FindAccount(email) is not null;
        // Called for unknown addresses too, with the flag telling them apart.
        state.Store.AddPasswordReset(PlatformStore.NormaliseEmail(email), known);
        // the same answer for known and unknown addresses: the route does not tell which accounts exist
        return Answers.JsonNode(new JsonObject { ["message"] = "Si un compte existe pour cette adresse, un e-mail a été envoyé." });
    }

    private static bool IsEmail(string text) =>
        text.Length <= 254 && MailAddress.TryCreate(text, out var address) && address.Address == text && text.Contains('.', StringComparison.Ordinal);
}
