using System.Text;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform;

/// <summary>
/// Every exchange with the web platform. Each verb builds its request, sends it as an asynchronous step
/// of the frame loop and hands the outcome to the caller's continuations on the main thread: the
/// success continuation gets the answer text and the caller's pass-through action, the error
/// continuation a <see cref="WebError"/>. No failure reaches a caller as an exception.
/// </summary>
public sealed partial class ServerManager : Singleton<ServerManager>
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

    /// <summary>Verbose request log; forced off at creation. It never writes a body, a token or the sign-in answer.</summary>
    public bool logWebRequests { get; set; }

    /// <summary>The sign-in token, memory only.</summary>
    public string token { get; internal set; } = string.Empty;

    /// <summary>How long one request may take before it counts as unanswered.</summary>
    public TimeSpan requestTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Requests in flight, sign-ins deriving their password verifier included (for progress and tests).</summary>
    public int pendingRequests { get; private set; }

    /// <summary>The private data folder.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (string.IsNullOrEmpty(W._persistentDataPath))
            {
                W._persistentDataPath = AppPaths.PrivateDataPath;
            }

            return W._persistentDataPath;
        }
    }

    /// <summary>True when the client is not in offline mode and the device reports a network.</summary>
    public static bool HasInternet() =>
        ServerConfig.Instance is { doesNotHaveInternet: false } && NetworkReachability.IsReachable;

    public static bool isSuccessStatusCode(long statusCode) => statusCode is >= 200 and <= 203;

    public void GET(string route, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        string address = ServerConfig.API + route;
        if (!HasInternet())
        {
            Offline(address, "GET", errorCallback);
            callback?.Invoke(string.Empty, initialcallback);
            return;
        }

        var request = new WebRequest(address, "GET");
        Authorize(request);
        if (logWebRequests)
        {
            Log.Info("GET on " + address);
        }

        Start(request, Text(callback), initialcallback, errorCallback);
    }

    public void POST(string route, IReadOnlyDictionary<string, string> postValues, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(postValues);
        PostBody(route, WebForm.EncodeUrl(postValues), FormContentType, postValues.GetType().Name, Text(callback), initialcallback, errorCallback);
    }

    public void POST(string route, WebForm form, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (!HasInternet())
        {
            Offline(ServerConfig.API + route, "POST", errorCallback);
            return;
        }

        (byte[] body, string contentType) = form.Encode();
        PostBody(route, body, contentType, nameof(WebForm), Text(callback), initialcallback, errorCallback);
    }

    public void PUT(string route, IReadOnlyDictionary<string, string> putValues, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(putValues);
        string address = ServerConfig.API + route;
        if (!HasInternet())
        {
            Offline(address, "PUT", errorCallback);
            return;
        }

        string json = putValues.ToJSONString();
        var request = new WebRequest(address, "PUT", Encoding.UTF8.GetBytes(json), JsonContentType);
        Authorize(request);
        if (logWebRequests)
        {
            Log.Info("PUT on " + address + "\nValues : " + json);
        }

        Start(request, Text(callback), initialcallback, errorCallback);
    }

    public void DELETE(string route, Action<string, Action?>? caller, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        string address = ServerConfig.API + route;
        if (!HasInternet())
        {
            Offline(address, "DELETE", errorCallback);
            return;
        }

        var request = new WebRequest(address, "DELETE", null, FormContentType, keepAnswerBody: false);
        Authorize(request);
        if (logWebRequests)
        {
            Log.Info("DELETE on " + address);
        }

        Start(request, Text(caller), initialcallback, errorCallback);
    }

    /// <summary>
    /// Sends a request prepared by the caller (a file download that needs the answer bytes, headers or
    /// progress) through the same failure handling; <paramref name="onComplete"/> gets the finished
    /// request on success. The token is set here.
    /// </summary>
    public void Send(WebRequest request, Action<WebRequest, Action?>? onComplete, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!HasInternet())
        {
            Offline(request.url, request.method, errorCallback);
            return;
        }

        Authorize(request);
        Start(request, onComplete, initialcallback, errorCallback);
    }

    /// <summary>
    /// Sends a public request (no token, no sign-in again, no offline switch) and answers it finished;
    /// the caller reads its error and status.
    /// </summary>
    internal Task SendPublic(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.SendAsync(Client, requestTimeout, _lifetime.Token);
    }

    /// <summary>
    /// The failure handling: no answer switches the client offline with its popup; a 401 signs in
    /// again and runs <paramref name="onLoginCallback"/> (the re-send) once; anything else reaches the
    /// error continuation.
    /// </summary>
    public void HandleWWWError(WebRequest request, Action? onLoginCallback, Action<WebError>? errorCallback)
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
            if (isLogin)
            {
                Popups.Service?.SetChoiceCallback(ErrorServerConnection);
            }

            if (ServerConfig.Instance is { } config)
            {
                config.doesNotHaveInternet = true;
                WatchPlatform();
            }

            Popups.Service?.ShowMessage(PlatformTexts.Localized(ServerNotAnsweringText), PopupType.OK, true, true);
            errorCallback?.Invoke(new WebError(request));
            return;
        }

        if (request.responseCode == 401 && !isLogin && onLoginCallback is not null)
        {
            AutoLogin(
                onLoginCallback,
                loginError => errorCallback?.Invoke(loginError));
            return;
        }

        // a 401 on the sign-in itself is a refused sign-in; a second 401 after a re-send is a failure
        errorCallback?.Invoke(new WebError(request));
    }

    /// <summary>The answer of the server-unreachable popup of the sign-in: the start-up sign-in runs again.</summary>
    public void ErrorServerConnection(PopupChoice choice)
    {
        Popups.Service?.SetChoiceCallback(null);
        StartUp();
    }

    /// <summary>The popup text when the platform does not answer (the key writes its line breaks as \n).</summary>
    public const string ServerNotAnsweringText = "Le serveur ne répond pas\\n\\nPassage de l'application en mode hors ligne jusqu'à ce que la plateforme réponde à nouveau";

    protected override void Awake()
    {
        SignedInUser.Provider = static () => Instance?.userLogged;
        _ = persistentDataPath;
        logWebRequests = false;
    }

    protected override void Start()
    {
        // checked once the whole scene is built and bound: the interface is built after the managers
        if (syncButton is null)
        {
            Log.Error("Can't show project syncronisation without indicator", this);
        }

        // a store that failed its check is dealt with first (set aside for a new one, or the program quits)
        if (DatasHandler.Instance is { } holder)
        {
            holder.WhenStoreReady(StartUp);
            return;
        }

        StartUp();
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
        base.OnDestroy();
    }

    private void PostBody(string route, byte[] body, string contentType, string bodyKind, Action<WebRequest, Action?>? onComplete, Action? initialcallback, Action<WebError>? errorCallback,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        string address = ServerConfig.API + route;
        if (!HasInternet())
        {
            Offline(address, "POST", errorCallback);
            return;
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

        Start(request, onComplete, initialcallback, errorCallback);
    }

    private static Action<WebRequest, Action?>? Text(Action<string, Action?>? callback) =>
        callback is null ? null : (request, initial) => callback(request.text, initial);

    private void Authorize(WebRequest request) => request.SetRequestHeader("Authorization", token);

    private static void Offline(string address, string method, Action<WebError>? errorCallback)
    {
        Log.Warning("Don't have internet");
        errorCallback?.Invoke(new WebError(address, method, "No internet connection"));
    }

    private void Start(WebRequest request, Action<WebRequest, Action?>? onComplete, Action? initialcallback, Action<WebError>? errorCallback) =>
        _ = WaitForRequest(request, onComplete, initialcallback, errorCallback, resent: false);

    /// <summary>Sends one prepared request and routes its outcome; at most one re-send follows a 401.</summary>
    internal async Task WaitForRequest(WebRequest request, Action<WebRequest, Action?>? onComplete, Action? initialcallback, Action<WebError>? errorCallback, bool resent)
    {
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

        if (lifetime.IsCancellationRequested || IsDestroyed)
        {
            return;
        }

        if (logWebRequests)
        {
            bool isLogin = request.url == ServerConfig.API + EventManager.LOGIN;
            Log.Info(request.method + " on " + request.url + "\nResponse code " + request.responseCode + " : " + (isLogin ? string.Empty : request.text));
        }

        if (request.fileError is not null)
        {
            // the answer came but could not be written here (a full or read-only disk): not the platform's failure
            Log.Error("Can't write " + request.downloadPath + ": " + request.fileError, this);
            errorCallback?.Invoke(new WebError(request.url, request.method, request.fileError));
            return;
        }

        if (request.error is not null || !isSuccessStatusCode(request.responseCode))
        {
            Action? resend = resent ? null : () => Resend(request, onComplete, initialcallback, errorCallback);
            HandleWWWError(request, resend, errorCallback);
            return;
        }

        onComplete?.Invoke(request, initialcallback);
    }

    private void Resend(WebRequest first, Action<WebRequest, Action?>? onComplete, Action? initialcallback, Action<WebError>? errorCallback)
    {
        string method = first.method is "POST" or "PUT" or "DELETE" ? first.method : "GET";
        byte[]? body = method is "POST" or "PUT" ? first.body : null;
        string? contentType = first.GetRequestHeader("Content-Type");
        var request = new WebRequest(first.url, method, body, string.IsNullOrEmpty(contentType) ? null : contentType, first.keepAnswerBody)
        {
            downloadPath = first.downloadPath,
        };

        // the request's own headers go again (an upload's id among them), with the new token
        foreach ((string name, string value) in first.requestHeaders)
        {
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                request.SetRequestHeader(name, value);
            }
        }

        request.SetRequestHeader("Authorization", token);
        _ = WaitForRequest(request, onComplete, initialcallback, errorCallback, resent: true);
    }

    /// <summary>The value every error continuation receives.</summary>
    public readonly record struct WebError
    {
        /// <summary>A failure the sender has or has not already shown to the user; nothing else is known.</summary>
        public WebError(bool isAlreadyHandled)
        {
            url = string.Empty;
            method = string.Empty;
            responseText = string.Empty;
            this.isAlreadyHandled = isAlreadyHandled;
        }

        /// <summary>A request that got no answer or was never sent.</summary>
        public WebError(string url, string method, string message)
        {
            this.url = url;
            this.method = method;
            responseText = message;
        }

        /// <summary>A finished request: its address, method, status and answer body.</summary>
        public WebError(WebRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            url = request.url;
            method = request.method;
            responseCode = request.responseCode;
            responseText = request.keepAnswerBody ? request.text : string.Empty;
        }

        internal WebError(string url, string method, long responseCode, string responseText)
        {
            this.url = url;
            this.method = method;
            this.responseCode = responseCode;
            this.responseText = responseText;
        }

        public string url { get; init; }

        public string method { get; init; }

        /// <summary>The HTTP status; 0 when no answer was received or the request was never sent.</summary>
        public long responseCode { get; init; }

        public string responseText { get; init; }

        public bool isAlreadyHandled { get; init; }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string _persistentDataPath = string.Empty;
    }
}
