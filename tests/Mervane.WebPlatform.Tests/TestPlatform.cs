/*
 * Starts the platform inside the test process and talks to it over real HTTP on loopback, so a
 * test can call routes and also read the platform's state through Platform. StartAsync chooses a
 * new data folder, starts the server and passes both to the private constructor, which makes the
 * client. The request helpers end in SendAsync, and the token from LoginAsync is what they take
 * for a signed-in call. The instance owns server, client and folder until DisposeAsync.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Tests;

/// <summary>A platform started on an ephemeral loopback port with its own data folder, and a client for it.</summary>
internal sealed class TestPlatform : IAsyncDisposable
{
    /// <summary>
    /// StartAsync sets no password in its options, so signing in with this default works only while
    /// it equals the platform's own demo password.
    /// </summary>
    public const string Password = "demo-password";

    private TestPlatform(RunningPlatform platform, string dataDirectory)
    {
        Platform = platform;
        DataDirectory = dataDirectory;
        // With a zero lifetime a pooled connection is not used again, so requests do not meet one
        // the server has closed meanwhile.
        Http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero, PooledConnectionIdleTimeout = TimeSpan.FromMilliseconds(1) });
    }

    public RunningPlatform Platform { get; }
    public string DataDirectory { get; }
    public HttpClient Http { get; }

    /// <summary>The base address; ends with "/".</summary>
    public string Base => Platform.Address.ToString();

    public static async Task<TestPlatform> StartAsync(Action<WebPlatformOptions>? configure = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        var options = new WebPlatformOptions
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = data,
            PasswordIterations = 1000,
        };
        // Runs after the defaults, so a test can override them; DataDirectory must stay as set,
        // because the instance keeps and later deletes the folder chosen above.
        configure?.Invoke(options);
        return new TestPlatform(await WebPlatformApp.StartAsync(options), data);
    }

    /// <summary>Sends <paramref name="route"/> appended to the base address as plain text, as the client joins them.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string route, string? token = null, HttpContent? content = null)
    {
        // Base ends with a slash, so a route is given without a leading one. Disposing the request
        // disposes its content too: each call needs new content.
        using var request = new HttpRequestMessage(method, new Uri(Base + route)) { Content = content };
        // The token goes out as it is, with no scheme before it and no check of the header's
        // format.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", token);
        return await Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> GetAsync(string route, string? token) => SendAsync(HttpMethod.Get, route, token);

    public Task<HttpResponseMessage> PostFormAsync(string route, string? token, params (string Name, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, route, token, Form(fields));

    public static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>
    /// The file name serves as the form field's name too, and the content type stays image/png even
    /// for a .jpg name.
    /// </summary>
    public static MultipartFormDataContent Picture(string fileName, byte[] bytes)
    {
        var content = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        content.Add(file, fileName, fileName);
        return content;
    }

    public static StringContent JsonBody(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>Signs in and gives the token.</summary>
    public async Task<string> LoginAsync(string email, string password = Password)
    {
        using var response = await PostFormAsync("login", null, ("email", email), ("password", password));
        Assert.Equal(200, (int)response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return body["token"]!.GetValue<string>();
    }

    public async Task<JsonNode> GetJsonAsync(string route, string? token)
    {
        using var response = await GetAsync(route, token);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{route}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the server, so the platform has stopped before its folder is
        // deleted.
        Http.Dispose();
        await Platform.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // a file still held by the OS; the temp folder is cleaned later
        }
    }
}

/// <summary>The datasets kept with the tests, found above the test program.</summary>
internal static class SharedDatasets
{
    public static string OpenHouse => TestDatasets.OpenHouse;

    public static string Find(string name) => TestDatasets.Folder(name);
}
