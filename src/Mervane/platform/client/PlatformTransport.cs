using System.Text;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>
/// The HTTP exchange with the platform: requests with the token, the failure handling (no answer switches
/// the client offline, a 401 signs in again and sends once more), the offline state and the way back
/// online. No failure reaches a caller as an exception: each send answers a <see cref="WebResult{T}"/>.
/// </summary>
public sealed class PlatformTransport : IDisposable
{
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string JsonContentType = "application/json";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _lifetime = new();
    private readonly Func<bool> _ownerGone;
    private bool _watchingPlatform;

    /// <param name="ownerGone">True once the object that owns the transport is gone: answers then reach nobody.</param>
    /// <param name="logContext">The object the transport's log lines name.</param>
    public PlatformTransport(Func<bool> ownerGone, object? logContext)
    {
        _ownerGone = ownerGone ?? throw new ArgumentNullException(nameof(ownerGone));
        this.logContext = logContext;
    }

    /// <summary>The object the log lines of the platform client name.</summary>
    public object? logContext { get; }

    /// <summary>Verbose request log. It never writes a body, a token or the sign-in answer.</summary>
    public bool logWebRequests { get; set; }

    /// <summary>The sign-in token, memory only.</summary>
    public string token { get; set; } = string.Empty;

    /// <summary>How long one request may take before it counts as unanswered.</summary>
    public TimeSpan requestTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>How long one model or material file may take to arrive.</summary>
    public TimeSpan fileRequestTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>How often (real time) the platform is asked whether it answers again while the client is offline.</summary>
    public TimeSpan platformCheckInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the platform may take to answer the check made after an upload got no answer.</summary>
    public TimeSpan platformProbeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Work in flight: requests, and sign-ins deriving their password verifier (for progress and tests).</summary>
    public int pendingRequests { get; private set; }

    /// <summary>True once the owner is gone or the transport disposed: nothing more is handed to anybody.</summary>
    public bool stopped => _lifetime.IsCancellationRequested || _ownerGone();

    /// <summary>The new sign-in after a 401: answers its failure, none once signed in again. Set by the owner.</summary>
    public Func<Task<WebError?>>? signInAgain { get; set; }

    /// <summary>
    /// Told when a request got no answer and the client went offline, with whether it was the sign-in itself.
    /// Set by the owner, which tells the user.
    /// </summary>
    public Action<bool>? onUnanswered { get; set; }

    /// <summary>Told when an operation that needs the platform was asked for offline. Set by the owner, which tells the user.</summary>
    public Action? onOfflineAsked { get; set; }

    /// <summary>True when the client is not in offline mode and the device reports a network.</summary>
    public static bool HasInternet() =>
        ServerConfig.Instance is { doesNotHaveInternet: false } && NetworkReachability.IsReachable;

    public static bool IsSuccessStatusCode(long statusCode) => statusCode is >= 200 and <= 203;

    /// <summary>An id put into a route, escaped as one path segment.</summary>
    public static string Segment(string? id) => Uri.EscapeDataString(id ?? string.Empty);

    public Task<WebResult<string>> GetAsync(string route)
    {
        string address = ServerConfig.Url(route);
        if (!HasInternet())
        {
            return Task.FromResult(WebResult<string>.Failed(Offline(address, "GET")));
        }

        var request = new WebRequest(address, "GET");
        Authorize(request);
        if (logWebRequests)
        {
            Log.Info("GET on " + address);
        }

        return Text(Exchange(request, resent: false));
    }

    public Task<WebResult<string>> PostAsync(string route, IReadOnlyDictionary<string, string> postValues, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(postValues);
        return Text(PostBodyAsync(route, WebForm.EncodeUrl(postValues), FormContentType, postValues.GetType().Name, headers));
    }

    public Task<WebResult<string>> PostAsync(string route, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (!HasInternet())
        {
            return Task.FromResult(WebResult<string>.Failed(Offline(ServerConfig.Url(route), "POST")));
        }

        (byte[] body, string contentType) = form.Encode();
        return Text(PostBodyAsync(route, body, contentType, nameof(WebForm)));
    }

    public Task<WebResult<string>> PutAsync(string route, IReadOnlyDictionary<string, string> putValues)
    {
        ArgumentNullException.ThrowIfNull(putValues);
        string address = ServerConfig.Url(route);
        if (!HasInternet())
        {
            return Task.FromResult(WebResult<string>.Failed(Offline(address, "PUT")));
        }

        string json = putValues.ToJSONString();
        var request = new WebRequest(address, "PUT", Encoding.UTF8.GetBytes(json), JsonContentType);
        Authorize(request);
        if (logWebRequests)
        {
            Log.Info("PUT on " + address + "\nValues : " + json);
        }

        return Text(Exchange(request, resent: false));
    }

    public Task<WebResult<string>> DeleteAsync(string route)
    {
        string address = ServerConfig.Url(route);
        if (!HasInternet())
        {
            return Task.FromResult(WebResult<string>.Failed(Offline(address, "DELETE")));
        }

        var request = new WebRequest(address, "DELETE", null, FormContentType, keepAnswerBody: false);
        Authorize(request);
        if (logWebRequests)
        {
            Log.Info("DELETE on " + address);
        }

        return Text(Exchange(request, resent: false));
    }

    /// <summary>
    /// Sends a request prepared by the caller (a download that needs the answer bytes, headers or a file)
    /// with the token, through the same failure handling; its value is the finished request.
    /// </summary>
    public Task<WebResult<WebRequest>> SendAsync(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!HasInternet())
        {
            return Task.FromResult(WebResult<WebRequest>.Failed(Offline(request.url, request.method)));
        }

        Authorize(request);
        return Exchange(request, resent: false);
    }

    /// <summary>
    /// A POST of prepared body bytes; the sign-in route goes without the token. An <paramref name="upload"/> that
    /// gets no answer takes the handling of <see cref="UnansweredUploadAsync"/> instead of the offline popup.
    /// </summary>
    public Task<WebResult<WebRequest>> PostBodyAsync(string route, byte[] body, string contentType, string bodyKind, IReadOnlyDictionary<string, string>? headers = null, bool upload = false)
    {
        string address = ServerConfig.Url(route);
        if (!HasInternet())
        {
            return Task.FromResult(WebResult<WebRequest>.Failed(Offline(address, "POST")));
        }

        var request = new WebRequest(address, "POST", body, contentType);
        foreach ((string name, string value) in headers ?? new Dictionary<string, string>())
        {
            request.SetRequestHeader(name, value);
        }

        if (route != EventManager.LOGIN)
        {
            Authorize(request);
        }

        if (logWebRequests)
        {
            Log.Info("POST on " + address + " values " + bodyKind);
        }

        return Exchange(request, resent: false, upload);
    }

    /// <summary>
    /// Sends a request with no failure handling at all (no token, no sign-in again, no offline switch) and
    /// answers it finished; the caller reads its error and status.
    /// </summary>
    public Task SendRawAsync(WebRequest request, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.SendAsync(Client, timeout ?? requestTimeout, _lifetime.Token);
    }

    /// <summary>Counts <paramref name="work"/> in <see cref="pendingRequests"/> while it runs.</summary>
    public async Task Track(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        pendingRequests++;
        try
        {
            await work;
        }
        finally
        {
            pendingRequests--;
        }
    }

    /// <inheritdoc cref="Track(Task)"/>
    public async Task<T> Track<T>(Task<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        pendingRequests++;
        try
        {
            return await work;
        }
        finally
        {
            pendingRequests--;
        }
    }

    public void Authorize(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.SetRequestHeader("Authorization", token);
    }

    /// <summary>
    /// The failure handling of a finished request: no answer switches the client offline with its popup; a 401
    /// off the sign-in signs in again when <paramref name="signInOn401"/> says so; anything else is the caller's
    /// failure. Answers the error to tell, none when the new sign-in succeeded (the caller sends again).
    /// </summary>
    public async Task<WebError?> HandleFailureAsync(WebRequest request, bool signInOn401)
    {
        ArgumentNullException.ThrowIfNull(request);
        string api = ServerConfig.API;
        string route = api.Length == 0 ? request.url : request.url.Replace(api, string.Empty, StringComparison.Ordinal);
        bool isLogin = route == EventManager.LOGIN;

        // the sign-in answer holds the token: it is never written to the log
        string body = isLogin ? string.Empty : request.text;
        Log.Error("Error " + request.responseCode + " " + request.error + " for url (" + request.method + ") " + request.url + "\n" + body);

        if (request.responseCode == 0 || request.error == WebRequest.ConnectionRefusedText)
        {
            if (ServerConfig.Instance is { } config)
            {
                config.doesNotHaveInternet = true;
                WebResults.InBackground(WatchPlatformAsync());
            }

            onUnanswered?.Invoke(isLogin);
            return new WebError(request);
        }

        if (request.responseCode == 401 && !isLogin && signInOn401 && signInAgain is not null)
        {
            return await signInAgain();
        }

        // a 401 on the sign-in itself is a refused sign-in; a second 401 after a re-send is a failure
        return new WebError(request);
    }

    /// <summary>
    /// The failure handling of an upload (a report or one of its pictures) that got no answer: the platform is
    /// asked at once whether it answers; only when it does not is the client switched offline. No popup here:
    /// the sender tells what happened. The error says whether the upload went out, its answer lost (the platform
    /// may hold it), or never reached the platform.
    /// </summary>
    public async Task<WebError> UnansweredUploadAsync(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Log.Error("No answer for url (" + request.method + ") " + request.url + ": " + request.error, logContext);
        bool reached = request.error != WebRequest.ConnectionRefusedText;
        if (!await PlatformAnswersAsync() && !stopped && ServerConfig.Instance is { } config)
        {
            config.doesNotHaveInternet = true;
            WebResults.InBackground(WatchPlatformAsync());
        }

        return new WebError(request) { answerLost = reached };
    }

    // One plain request to the base address: any answer means the platform is there.
    private async Task<bool> PlatformAnswersAsync()
    {
        if (!NetworkReachability.IsReachable)
        {
            return false;
        }

        var probe = new WebRequest(ServerConfig.API, "GET");
        try
        {
            await Track(SendRawAsync(probe, platformProbeTimeout));
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        return probe.responseCode != 0;
    }

    /// <summary>Sends one prepared request and routes its outcome; at most one re-send follows a 401.</summary>
    public async Task<WebResult<WebRequest>> Exchange(WebRequest request, bool resent, bool upload = false)
    {
        ArgumentNullException.ThrowIfNull(request);
        CancellationToken lifetime = _lifetime.Token;
        pendingRequests++;
        try
        {
            // the await resumes on the main thread through the frame loop's context
            await request.SendAsync(Client, requestTimeout, lifetime);
        }
        finally
        {
            pendingRequests--;
        }

        if (lifetime.IsCancellationRequested || stopped)
        {
            return WebResult<WebRequest>.Stopped;
        }

        if (logWebRequests)
        {
            bool isLogin = request.url == ServerConfig.Url(EventManager.LOGIN);
            Log.Info(request.method + " on " + request.url + "\nResponse code " + request.responseCode + " : " + (isLogin ? string.Empty : request.text));
        }

        if (request.fileError is not null)
        {
            // the answer came but could not be written here (a full or read-only disk): not the platform's failure
            Log.Error("Can't write " + request.downloadPath + ": " + request.fileError, logContext);
            return WebResult<WebRequest>.Failed(new WebError(request.url, request.method, request.fileError));
        }

        if (upload && (request.responseCode == 0 || request.error == WebRequest.ConnectionRefusedText))
        {
            WebError unanswered = await UnansweredUploadAsync(request);
            return stopped ? WebResult<WebRequest>.Stopped : WebResult<WebRequest>.Failed(unanswered);
        }

        if (request.error is not null || !IsSuccessStatusCode(request.responseCode))
        {
            WebError? failure = await HandleFailureAsync(request, signInOn401: !resent);
            if (failure is { } error)
            {
                return WebResult<WebRequest>.Failed(error);
            }

            return stopped ? WebResult<WebRequest>.Stopped : await Exchange(Again(request), resent: true, upload);
        }

        return WebResult<WebRequest>.Ok(request);
    }

    /// <summary>
    /// Leaves the offline state when the device reports a network; the next request then tells whether the
    /// platform answers. True when the client is online.
    /// </summary>
    public static bool ResumeOnline()
    {
        if (ServerConfig.Instance is { doesNotHaveInternet: true } config && NetworkReachability.IsReachable)
        {
            config.doesNotHaveInternet = false;
            Log.Info("Trying the platform again");
        }

        return HasInternet();
    }

    /// <summary>
    /// Watches the platform after it stopped answering: every <see cref="platformCheckInterval"/> of real
    /// time, when the device reports a network, a plain request to the base address; any answer ends the
    /// offline state. Runs once at a time and ends by itself once the client is no longer offline.
    /// </summary>
    public async Task WatchPlatformAsync()
    {
        if (_watchingPlatform || !World.HasCurrent)
        {
            return;
        }

        _watchingPlatform = true;
        try
        {
            World world = World.Current;
            while (ServerConfig.Instance is { doesNotHaveInternet: true })
            {
                double until = world.RealTime + platformCheckInterval.TotalSeconds;
                while (world.RealTime < until)
                {
                    await world.NextFrame();
                    if (stopped)
                    {
                        return;
                    }
                }

                if (ServerConfig.Instance is not { doesNotHaveInternet: true } || !NetworkReachability.IsReachable)
                {
                    continue;
                }

                var probe = new WebRequest(ServerConfig.API, "GET");
                try
                {
                    await Track(SendRawAsync(probe));
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                if (stopped)
                {
                    return;
                }

                if (probe.responseCode != 0 && ServerConfig.Instance is { } config)
                {
                    config.doesNotHaveInternet = false;
                    Log.Info("The platform answers again");
                }
            }
        }
        finally
        {
            _watchingPlatform = false;
        }
    }

    /// <summary>
    /// Sets the offline flag and checks the device's network at once and then once per second (real time);
    /// as soon as there is one, clears the flag. False when the owner went first.
    /// </summary>
    public async Task<bool> WaitForNetworkAsync()
    {
        if (ServerConfig.Instance is { } config)
        {
            config.doesNotHaveInternet = true;
        }

        World world = World.Current;
        while (!NetworkReachability.IsReachable)
        {
            double until = world.RealTime + 1.0;
            while (world.RealTime < until)
            {
                await world.NextFrame();
                if (_ownerGone())
                {
                    return false;
                }
            }
        }

        if (ServerConfig.Instance is { } after)
        {
            after.doesNotHaveInternet = false;
        }

        return true;
    }

    /// <summary>The error of a request not sent because the client is offline.</summary>
    public static WebError Offline(string address, string method)
    {
        Log.Warning("Don't have internet");
        return new WebError(address, method, "No internet connection");
    }

    public void Dispose()
    {
        if (!_lifetime.IsCancellationRequested)
        {
            _lifetime.Cancel();
        }

        _lifetime.Dispose();
    }

    private static async Task<WebResult<string>> Text(Task<WebResult<WebRequest>> sending)
    {
        WebResult<WebRequest> result = await sending;
        return new WebResult<string> { value = result.value?.text, error = result.error, stopped = result.stopped };
    }

    // The same request again after a new sign-in: POST and PUT carry their body, DELETE none, anything else
    // goes as a GET; its own headers go again (an upload's id among them), with the new token.
    private WebRequest Again(WebRequest first)
    {
        string method = first.method is "POST" or "PUT" or "DELETE" ? first.method : "GET";
        byte[]? body = method is "POST" or "PUT" ? first.body : null;
        string? contentType = first.GetRequestHeader("Content-Type");
        var request = new WebRequest(first.url, method, body, string.IsNullOrEmpty(contentType) ? null : contentType, first.keepAnswerBody)
        {
            downloadPath = first.downloadPath,
        };

        foreach ((string name, string value) in first.requestHeaders)
        {
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                request.SetRequestHeader(name, value);
            }
        }

        request.SetRequestHeader("Authorization", token);
        return request;
    }
}
