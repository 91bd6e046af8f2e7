namespace Mervane.WebPlatform.Routes;

/// <summary>
/// Writes every answer of status 500 and above to the error log (method, route, status and, for a failure
/// of a route, its exception), and answers a route's failure with a plain 500 instead of a closed connection.
/// Never a body, a password or a token.
/// </summary>
internal static class ServerErrors
{
    private static readonly Lock Gate = new();
    private const string CauseKey = "platform.cause";
    private const string LoggedKey = "platform.logged";

    /// <summary>Gives the error log the cause of an answer of status 500 that a route makes itself.</summary>
    public static void Cause(HttpContext context, string cause) => context.Items[CauseKey] = cause;

    public static async Task Invoke(HttpContext context, TextWriter? log, Func<Task> next)
    {
        // written before the answer leaves, so that the log holds it by the time the caller reads the answer
        context.Response.OnStarting(() =>
        {
            if (context.Response.StatusCode >= 500)
                Write(log, context, context.Response.StatusCode, context.Items[CauseKey] as string);
            return Task.CompletedTask;
        });
        try
        {
            await next();
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted)
        {
            Write(log, context, StatusCodes.Status500InternalServerError, e.GetType().Name + ": " + e.Message);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("Erreur interne de la plateforme.");
            return;
        }

        if (context.Response.StatusCode >= 500)
            Write(log, context, context.Response.StatusCode, context.Items[CauseKey] as string);
    }

    private static void Write(TextWriter? log, HttpContext context, int status, string? failure)
    {
        if (log is null || !context.Items.TryAdd(LoggedKey, true))
            return;
        var line = $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss'Z'} Erreur {status} sur {context.Request.Method} {context.Request.Path}" +
                   (failure is null ? "" : " : " + failure);
        lock (Gate)
        {
            log.WriteLine(line);
            log.Flush();
        }
    }
}
