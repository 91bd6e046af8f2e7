using Mervane.WebPlatform.Dataset;
using Microsoft.Net.Http.Headers;

namespace Mervane.WebPlatform.Routes;

/// <summary>
/// Sends a dataset file from disk as it was when the platform started: a file removed since is answered 404,
/// one whose size changed 500, and a file cut while it is sent ends the connection before its announced length,
/// so that a client never takes a part of the file for the whole.
/// </summary>
internal sealed class DatasetFileResult(DatasetBody body, string contentType, string gone, string? fileName) : IResult
{
    private const string Changed = "Ce fichier a changé sur la plateforme depuis son démarrage : il n'est pas servi tant qu'elle n'a pas redémarré.";

    public async Task ExecuteAsync(HttpContext context)
    {
        FileStream file;
        try
        {
            file = new FileStream(body.Path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            await Answers.NotFound(gone).ExecuteAsync(context);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ServerErrors.Cause(context, $"{body.Path} : {e.Message}");
            await Answers.Error(StatusCodes.Status500InternalServerError, "Ce fichier ne peut pas être lu sur la plateforme.").ExecuteAsync(context);
            return;
        }

        await using (file)
        {
            if (file.Length != body.Length)
            {
                ServerErrors.Cause(context, $"{body.Path} fait {file.Length} octets, {body.Length} au démarrage");
                await Answers.Error(StatusCodes.Status500InternalServerError, Changed).ExecuteAsync(context);
                return;
            }

            var response = context.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = contentType;
            response.ContentLength = body.Length;
            if (fileName is not null)
                response.Headers.ContentDisposition = new ContentDispositionHeaderValue("attachment") { FileNameStar = fileName, FileName = fileName }.ToString();

            var buffer = new byte[1 << 16];
            long left = body.Length;
            while (left > 0)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted);
                if (read == 0)
                {
                    // cut while it was being sent: the answer stops short of its length, never ends as if whole
                    context.Abort();
                    return;
                }

                await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                left -= read;
            }
        }
    }
}
