using Mervane.WebPlatform.Storage;

namespace Mervane.WebPlatform.Routes;

/// <summary>Marks a route that answers without a sign-in token.</summary>
internal sealed class PublicRoute
{
    public static readonly PublicRoute Instance = new();
}

/// <summary>
/// Checks the raw token of the <c>Authorization</c> header (no scheme word) on every route but
/// the public ones; a missing, unknown or expired token gets 401.
/// </summary>
internal static class Authentication
{
    private const string AccountKey = "platform.account";

    public static async Task Invoke(HttpContext context, PlatformState state, Func<Task> next)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<PublicRoute>() is not null)
        {
            await next();
            return;
        }

        var token = context.Request.Headers.Authorization.ToString().Trim();
        var account = state.Store.AccountOfToken(token);
        if (account is null)
        {
            await Answers.Error(StatusCodes.Status401Unauthorized, "Jeton de connexion absent, inconnu ou expiré.").ExecuteAsync(context);
            return;
        }

        context.Items[AccountKey] = account;
        await next();
    }

    /// <summary>The account signed in for this request (set for every route that is not public).</summary>
    public static AccountRow Account(this HttpContext context) => (AccountRow)context.Items[AccountKey]!;

    public static RouteHandlerBuilder Public(this RouteHandlerBuilder route) => route.WithMetadata(PublicRoute.Instance);
}
