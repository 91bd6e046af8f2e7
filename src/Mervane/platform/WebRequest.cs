using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Mervane.Platform;

/// <summary>
/// One prepared HTTP exchange with the platform and, once sent, its outcome: status, answer bytes and
/// text, answer headers, download progress, or the transport error text when no answer came.
/// </summary>
public sealed class WebRequest
{
    /// <summary>The transport error text of a refused connection.</summary>
    public const string ConnectionRefusedText = "Cannot connect to destination host";

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    // replaced whole once the answer's headers are in, so the main thread can read them while the body arrives
    private volatile Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private string? _text;
    private long _received;

    public WebRequest(string url, string method, byte[]? body = null, string? contentType = null, bool keepAnswerBody = true)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
        this.body = body;
        this.keepAnswerBody = keepAnswerBody;
        if (!string.IsNullOrEmpty(contentType))
        {
            SetRequestHeader("Content-Type", contentType);
        }
    }

    public string url { get; }

    /// <summary>"GET", "POST", "PUT" or "DELETE".</summary>
    public string method { get; }

#pragma warning disable CA1819 // the body is handed over whole and re-sent unchanged
    /// <summary>The body bytes sent, none for a request without body.</summary>
    public byte[]? body { get; }

    /// <summary>The answer body bytes; none when the request keeps no answer body or none came.</summary>
    public byte[]? data { get; private set; }
#pragma warning restore CA1819

    public bool keepAnswerBody { get; }

    /// <summary>The HTTP status; 0 when no answer was received.</summary>
    public long responseCode { get; private set; }

    /// <summary>The transport error text when the exchange failed, else none.</summary>
    public string? error { get; private set; }

    public bool isDone { get; private set; }

    /// <summary>Share of the answer body received, 0 to 1 (1 once done).</summary>
    public float downloadProgress { get; private set; }

    /// <summary>The answer body as UTF-8 text, the empty text when there is none.</summary>
    public string text => _text ??= data is null ? string.Empty : Encoding.UTF8.GetString(data);

    /// <summary>
    /// When set, a 200 answer's body is streamed to this file instead of being held in memory (other answers
    /// stay in memory, for their error text). The file is deleted again when the body does not arrive whole.
    /// </summary>
    public string? downloadPath { get; set; }

    /// <summary>Whether the answer body went to <see cref="downloadPath"/> whole.</summary>
    public bool isDownloadedToFile { get; private set; }

    /// <summary>Set when the answer could not be written to <see cref="downloadPath"/> (a local failure, not the network's).</summary>
    public string? fileError { get; private set; }

    /// <summary>Answer bytes received so far (read once per frame while a download runs).</summary>
    public long downloadedBytes => Interlocked.Read(ref _received);

    public void SetRequestHeader(string name, string value) => _requestHeaders[name] = value;

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>The request headers set, by name.</summary>
    public IReadOnlyDictionary<string, string> requestHeaders => _requestHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Sends the request and records the outcome; never throws for a transport failure.</summary>
    internal async Task SendAsync(HttpClient client, TimeSpan timeout, CancellationToken owner)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(owner);
        timer.CancelAfter(timeout);
        try
        {
            using HttpRequestMessage message = BuildMessage();
            using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            CopyHeaders(response.Headers, headers);
            CopyHeaders(response.Content.Headers, headers);
            _responseHeaders = headers;
            long? length = response.Content.Headers.ContentLength;
            if (downloadPath is not null && responseCode == 200)
            {
                await ReadBodyToFile(response.Content, length, downloadPath, timer.Token).ConfigureAwait(false);
                isDownloadedToFile = true;
            }
            else
            {
                byte[] bytes = await ReadBody(response.Content, length, timer.Token).ConfigureAwait(false);
                data = keepAnswerBody ? bytes : null;
            }
        }
        catch (HttpRequestException e)
        {
            Fail(IsRefused(e) ? ConnectionRefusedText : e.Message);
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
        catch (OperationCanceledException) when (!owner.IsCancellationRequested)
        {
            Fail("Request timeout");
        }
        catch (UnauthorizedAccessException e)
        {
            Fail(e.Message);
        }
        finally
        {
            downloadProgress = 1;
            isDone = true;
        }
    }

    private void Fail(string message)
    {
        error = message;
        responseCode = 0;
        data = null;
        isDownloadedToFile = false;
        if (downloadPath is not null)
        {
            DeleteQuietly(downloadPath);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), new Uri(url, UriKind.Absolute));
        string? contentType = GetRequestHeader("Content-Type");
        if (body is not null || contentType is not null)
        {
            message.Content = new ByteArrayContent(body ?? []);
            if (!string.IsNullOrEmpty(contentType))
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }

        foreach ((string name, string value) in _requestHeaders)
        {
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private async Task<byte[]> ReadBody(HttpContent content, long? length, CancellationToken token)
    {
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        byte[] chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Exchange(ref _received, buffer.Length);
            if (length is > 0)
            {
                downloadProgress = (float)Math.Min(1.0, buffer.Length / (double)length.Value);
            }
        }

        if (length is { } expected && buffer.Length != expected)
        {
            throw new IOException("The answer ended after " + buffer.Length + " of " + expected + " bytes");
        }

        return buffer.ToArray();
    }

    // Streams the body to the file in fixed-size chunks: memory does not grow with the file.
    private async Task ReadBodyToFile(HttpContent content, long? length, string path, CancellationToken token)
    {
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long total = 0;
        FileStream file = Local(() => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous));
        await using (file.ConfigureAwait(false))
        {
            byte[] chunk = new byte[256 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                try
                {
                    await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    fileError = e.Message;
                    throw;
                }

                total += read;
                Interlocked.Exchange(ref _received, total);
                if (length is > 0)
                {
                    downloadProgress = (float)Math.Min(1.0, total / (double)length.Value);
                }
            }
        }

        if (length is { } expected && total != expected)
        {
            throw new IOException("The answer ended after " + total + " of " + expected + " bytes");
        }
    }

    private T Local<T>(Func<T> open)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileError = e.Message;
            throw;
        }
    }

    private static void CopyHeaders(HttpHeaders headers, Dictionary<string, string> into)
    {
        foreach (KeyValuePair<string, IEnumerable<string>> header in headers)
        {
            into[header.Key] = string.Join(", ", header.Value);
        }
    }

    private static bool IsRefused(HttpRequestException e) =>
        e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused };
}

/// <summary>
/// A form of text fields and optional file fields. Without a file field it is sent URL-encoded; with
/// one it is sent as a multipart body.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();
    private readonly List<(string Name, byte[] Bytes, string FileName, string MimeType)> _files = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public bool hasFiles => _files.Count > 0;

    public void AddField(string name, string? value) => _fields.Add(new(name, value ?? string.Empty));

    public void AddBinaryData(string name, byte[] bytes, string fileName, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _files.Add((name, bytes, fileName, mimeType));
    }

    /// <summary>The body bytes and their content type.</summary>
    public (byte[] Body, string ContentType) Encode()
    {
        if (!hasFiles)
        {
            return (EncodeUrl(_fields), ServerManager.FormContentType);
        }

        using var multipart = new MultipartFormDataContent();
        foreach (KeyValuePair<string, string> field in _fields)
        {
            multipart.Add(new StringContent(field.Value, Encoding.UTF8), field.Key);
        }

        foreach ((string name, byte[] bytes, string fileName, string mimeType) in _files)
        {
            var file = new ByteArrayContent(bytes);
            file.Headers.TryAddWithoutValidation("Content-Type", mimeType);
            multipart.Add(file, name, fileName);
        }

        byte[] body = multipart.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return (body, multipart.Headers.ContentType!.ToString());
    }

    /// <summary>Fields written as "application/x-www-form-urlencoded".</summary>
    public static byte[] EncodeUrl(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (builder.Length > 0)
            {
                builder.Append('&');
            }

            builder.Append(WebUtility.UrlEncode(field.Key)).Append('=').Append(WebUtility.UrlEncode(field.Value));
        }

        return Encoding.UTF8.GetBytes(builder.ToString());
    }
}
