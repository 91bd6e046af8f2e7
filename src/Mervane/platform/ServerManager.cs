using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform;

/// <summary>
/// The front of the platform client: the names the rest of the program calls. The work is done by the
/// transport (<see cref="transport"/>) and one client per resource; the callback-style verbs hand each
/// outcome to the caller's continuations on the main thread: the success continuation gets the answer text
/// and the caller's pass-through action, the error continuation a <see cref="WebError"/>. No failure reaches a
/// caller as an exception. The clients' task-returning forms can be awaited instead.
/// </summary>
public sealed partial class ServerManager : Singleton<ServerManager>
{
    public const string FormContentType = PlatformTransport.FormContentType;
    public const string JsonContentType = PlatformTransport.JsonContentType;

    public ServerManager()
    {
        transport = new PlatformTransport(() => IsDestroyed, this)
        {
            onUnanswered = TellUnanswered,
            onOfflineAsked = static () => Popups.Show(PlatformTexts.Localized(InternetRequiredText), PopupType.OK),
        };
        signIn = new SignInClient(transport);
        sites = new SitesClient(transport, signIn);
        sites.fetchStarted += () => syncButton?.Animate(true);

        // a failed fetch: its popup replaces any other, unless the client just told it went offline
        sites.fetchFailed += error =>
        {
            if (!ToldOffline(error))
            {
                Popups.Show(PlatformTexts.Localized(ProjectsFailedText), PopupType.OK);
            }
        };
        views = new ViewsClient(transport, signIn, () => projects, new DownloadPopup());
        reports = new ReportsClient(transport, signIn);

        // once the sites are fetched (at the start, at each sync), a report left being sent by the last run goes again
        sites.fetchEnded += merged =>
        {
            syncButton?.Finish(merged);
            if (merged)
            {
                ResendInterrupted();
            }
        };
        lots = new LotsClient(transport, signIn, () => projects);
        transport.signInAgain = SignInAgain;
    }

    /// <summary>The construction sites and their list, bound by the composition root.</summary>
    public IProjectSelection? projects { get; set; }

    /// <summary>Requests, the failure handling and the offline state.</summary>
    public PlatformTransport transport { get; }

    /// <summary>Sign-in, the signed-in user and token, account creation and password reset.</summary>
    public SignInClient signIn { get; }

    /// <summary>Construction-site sync.</summary>
    public SitesClient sites { get; }

    /// <summary>View download: filter types, record trees and model files.</summary>
    public ViewsClient views { get; }

    /// <summary>Report upload, five kinds.</summary>
    public ReportsClient reports { get; }

    /// <summary>Lots, live element properties and the price summary.</summary>
    public LotsClient lots { get; }

    /// <summary>Verbose request log; forced off at creation. It never writes a body, a token or the sign-in answer.</summary>
    public bool logWebRequests
    {
        get => transport.logWebRequests;
        set => transport.logWebRequests = value;
    }

    /// <summary>The sign-in token, memory only.</summary>
    public string token
    {
        get => transport.token;
        internal set => transport.token = value;
    }

    /// <summary>How long one request may take before it counts as unanswered.</summary>
    public TimeSpan requestTimeout
    {
        get => transport.requestTimeout;
        set => transport.requestTimeout = value;
    }

    /// <summary>Requests in flight, sign-ins deriving their password verifier included (for progress and tests).</summary>
    public int pendingRequests => transport.pendingRequests;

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
    public static bool HasInternet() => PlatformTransport.HasInternet();

    /// <summary>
    /// Whether the failure was a request without answer (or not sent for want of a connection) after which the
    /// client is offline: the client has told that already, and a "try again later" popup shown over it would
    /// hide that the program went offline.
    /// </summary>
    public static bool ToldOffline(WebError error) => error.responseCode == 0 && !HasInternet();

    public static bool isSuccessStatusCode(long statusCode) => PlatformTransport.IsSuccessStatusCode(statusCode);

    public void GET(string route, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        bool offline = !HasInternet();
        WebResults.Deliver(transport.GetAsync(route), text => callback?.Invoke(text, initialcallback), errorCallback);
        if (offline)
        {
            // offline, a GET also reaches its success continuation, with no answer
            callback?.Invoke(string.Empty, initialcallback);
        }
    }

    public void POST(string route, IReadOnlyDictionary<string, string> postValues, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(postValues);
        WebResults.Deliver(transport.PostAsync(route, postValues), text => callback?.Invoke(text, initialcallback), errorCallback);
    }

    public void POST(string route, WebForm form, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        WebResults.Deliver(transport.PostAsync(route, form), text => callback?.Invoke(text, initialcallback), errorCallback);
    }

    public void PUT(string route, IReadOnlyDictionary<string, string> putValues, Action<string, Action?>? callback, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(putValues);
        WebResults.Deliver(transport.PutAsync(route, putValues), text => callback?.Invoke(text, initialcallback), errorCallback);
    }

    public void DELETE(string route, Action<string, Action?>? caller, Action? initialcallback = null, Action<WebError>? errorCallback = null) =>
        WebResults.Deliver(transport.DeleteAsync(route), text => caller?.Invoke(text, initialcallback), errorCallback);

    /// <summary>
    /// Sends a request prepared by the caller (a file download that needs the answer bytes, headers or
    /// progress) through the same failure handling; <paramref name="onComplete"/> gets the finished
    /// request on success. The token is set here.
    /// </summary>
    public void Send(WebRequest request, Action<WebRequest, Action?>? onComplete, Action? initialcallback = null, Action<WebError>? errorCallback = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        WebResults.Deliver(transport.SendAsync(request), answer => onComplete?.Invoke(answer, initialcallback), errorCallback);
    }

    /// <summary>
    /// Sends a public request (no token, no sign-in again, no offline switch) and answers it finished;
    /// the caller reads its error and status.
    /// </summary>
    internal Task SendPublic(WebRequest request) => transport.SendRawAsync(request);

    /// <summary>
    /// The failure handling: no answer switches the client offline with its popup; a 401 signs in
    /// again and runs <paramref name="onLoginCallback"/> (the re-send) once; anything else reaches the
    /// error continuation.
    /// </summary>
    public void HandleWWWError(WebRequest request, Action? onLoginCallback, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(request);
        WebResults.Deliver(Failure(transport.HandleFailureAsync(request, onLoginCallback is not null)), onLoginCallback, errorCallback);

        static async Task<WebResult> Failure(Task<WebError?> handling) =>
            await handling is { } error ? WebResult.Failed(error) : WebResult.Ok();
    }

    // A request without answer switched the client offline: the popup says so; the sign-in's own runs the
    // start-up sign-in again once answered.
    private void TellUnanswered(bool signIn)
    {
        if (signIn)
        {
            Popups.Service?.SetChoiceCallback(ErrorServerConnection);
        }

        Popups.Service?.ShowMessage(PlatformTexts.Localized(ServerNotAnsweringText), PopupType.OK, true, true);
    }

    // The view download's steps on the popup.
    private sealed class DownloadPopup : IDownloadScreen
    {
        public string text => Popups.Service?.message ?? string.Empty;

        public void Waiting(string text) => Popups.Service?.LoadingCircular(text, true);

        public void Line(string text) => Popups.Service?.SetMessage(text);

        public void Bar() => Popups.Service?.SetProgressType(true, false);

        public void Share(float share) => Popups.Service?.SetProgress(share, true);

        public void Tell(string text) => Popups.Show(text, PopupType.OK);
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
        RegisterWithStore();
    }

    protected override void Start()
    {
        // checked once the whole scene is built and bound: the interface is built after the managers
        if (syncButton is null)
        {
            Log.Error("Can't show project syncronisation without indicator", this);
        }

        if (projects is null)
        {
            Log.Error("No construction sites bound: the sign-in can't show them nor the views be downloaded", this);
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
        UnregisterFromStore();
        transport.Dispose();
        base.OnDestroy();
    }

    // The new sign-in after a 401, with the stored login and password.
    private async Task<WebError?> SignInAgain() => (await signIn.AutoLoginAsync()).error;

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
            retryAfterSeconds = RetryAfter(request.GetResponseHeader("Retry-After"));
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

        /// <summary>The wait the platform asked for before the next request ("Retry-After"), in seconds; none when it gave none.</summary>
        public double? retryAfterSeconds { get; init; }

        // "Retry-After" holds either a number of seconds or the date after which to ask again
        private static double? RetryAfter(string? header)
        {
            if (string.IsNullOrWhiteSpace(header))
            {
                return null;
            }

            if (double.TryParse(header.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds))
            {
                return double.IsFinite(seconds) && seconds >= 0 ? seconds : null;
            }

            if (DateTimeOffset.TryParse(header.Trim(), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out DateTimeOffset at))
            {
                return Math.Max(0, (at - DateTimeOffset.UtcNow).TotalSeconds);
            }

            return null;
        }

        /// <summary>
        /// True when a newer send of the same kind started before this one ended: this one stopped without
        /// reaching the platform, and the newer one tells the user its own outcome.
        /// </summary>
        public bool superseded { get; init; }

        /// <summary>
        /// True when the request went out and its answer never came (the connection dropped or the answer was
        /// cut): the platform may have received it.
        /// </summary>
        public bool answerLost { get; init; }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string _persistentDataPath = string.Empty;
    }
}
