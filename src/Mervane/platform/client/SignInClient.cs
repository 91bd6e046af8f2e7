using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>
/// Sign-in against the platform (route "login") or, offline, against the account stored on the device;
/// the signed-in user and token, the wait after refused passwords, account creation and password reset.
/// Each operation answers a <see cref="WebResult"/>; the screens around it are the caller's.
/// </summary>
public sealed class SignInClient
{
    private readonly PlatformTransport _transport;
    private User? _userLogged;

    // The sign-in under way: its login, password and verifier reach the row and the credential storage only
    // once the password was accepted (by the platform, or offline by the stored user's verifier).
    private SignInAttempt? _attempt;

    // The login of the last attempt that was refused, shown again in the panel (memory only).
    private string? _refusedLogin;
    private int _refusedSignIns;
    private double _nextSignInAt;

    public SignInClient(PlatformTransport transport) =>
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));

    private sealed record SignInAttempt(string login, string password, string verifier);

    /// <summary>The signed-in user, none when signed out; <see cref="User.fromDB"/> tells an offline sign-in.</summary>
    public User? userLogged => _userLogged;

    /// <summary>Signed in online: platform operations can go ahead without a new sign-in.</summary>
    public bool isSignedInOnline => _userLogged is { fromDB: false };

    private static MervaneConfiguration? Row => DatasHandler.Instance?.mervaneConfiguration;

    /// <summary>The text (a key of the table) telling why these inputs are refused, or none when they may be sent.</summary>
    public static string? SignInInputProblem(string? login, string? password)
    {
        if (string.IsNullOrWhiteSpace(login) || string.IsNullOrEmpty(password))
        {
            return ServerManager.EmptyCredentialsText;
        }

        return login.Length > ServerManager.MaxEmailLength || password.Length > ServerManager.MaxPasswordLength ? ServerManager.CredentialsTooLongText : null;
    }

    /// <summary>Signs in with the stored login and password.</summary>
    public Task<WebResult> AutoLoginAsync()
    {
        MervaneConfiguration? row = Row;
        return LogInAsync(row?.login ?? string.Empty, row?.password ?? string.Empty);
    }

    /// <summary>
    /// Signs in: online through the route "login", offline against the account stored on the device. The
    /// password's verifier is the stored user's when the password opens it, a new one otherwise (deriving it
    /// runs on a worker); the login, password and verifier are saved only once the password was accepted.
    /// After <see cref="ServerManager.FreeSignInAttempts"/> refused passwords in a row, an attempt made before
    /// its wait is over is refused at once with the status 429. On success the user is set and "login" raised.
    /// </summary>
    public async Task<WebResult> LogInAsync(string login, string password)
    {
        try
        {
            return await SendSignInAsync(login, password);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever went wrong, the attempt ends: the caller tells it and gives the panel back
            Log.Exception(e);
            _attempt = null;
            return WebResult.Failed(new WebError(EventManager.LOGIN, "Local", ServerManager.SignInFailedStatus, e.Message));
        }
    }

    private async Task<WebResult> SendSignInAsync(string login, string password)
    {
        login ??= string.Empty;
        password ??= string.Empty;

        // a failure of this call is never matched against an earlier attempt
        _attempt = null;
        if (Row is null)
        {
            return WebResult.Failed(new WebError(EventManager.LOGIN, "Local", "No configuration row"));
        }

        // nothing to sign in with (after a sign-out, for instance), or more than an account can hold: nothing is sent
        if (SignInInputProblem(login, password) is not null)
        {
            Log.Warning("No usable login or password: the sign-in is not sent");
            return WebResult.Failed(new WebError(EventManager.LOGIN, "Local", "No usable login or password"));
        }

        if (SignInWait() is > 0 and var wait)
        {
            Log.Warning("Sign-in attempt refused: too many refused passwords in a row");
            return WebResult.Failed(new WebError(EventManager.LOGIN, "Local", 429, WaitSeconds(wait)));
        }

        List<string?> verifiers = DatabaseHandler.Instance.GetWhereEqual<User>(nameof(User.email), login)
            .Select(u => u.encryptedPassword).ToList();
        string verifier = await _transport.Track(Task.Run(() => VerifierFor(password, verifiers)));
        if (_transport.stopped)
        {
            return WebResult.Stopped;
        }

        var attempt = new SignInAttempt(login, password, verifier);
        _attempt = attempt;
        if (PlatformTransport.HasInternet())
        {
            var fields = new Dictionary<string, string> { ["email"] = login, ["password"] = password };
            WebResult<WebRequest> answer = await _transport.PostBodyAsync(EventManager.LOGIN, WebForm.EncodeUrl(fields), PlatformTransport.FormContentType, fields.GetType().Name);
            if (answer.stopped)
            {
                return WebResult.Stopped;
            }

            if (answer.error is { } error)
            {
                if (error.responseCode is 401 or 403)
                {
                    Refused(attempt);
                }
                else if (error.responseCode == 429)
                {
                    // the platform's own limit: the client waits as long as it says (its "Retry-After"), the
                    // longest wait of its own when it does not say
                    double platformWait = error.retryAfterSeconds ?? ServerManager.LongestSignInWait;
                    _refusedLogin = attempt.login;
                    _nextSignInAt = Math.Max(_nextSignInAt, Now() + platformWait);
                    error = error with { responseText = WaitSeconds(Math.Max(0, _nextSignInAt - Now())) };
                }

                return WebResult.Failed(error);
            }

            WebRequest request = answer.value!;
            return HandleLoginAnswer(request.text, request.url, request.responseCode, attempt);
        }

        Log.Info("Login user from DB");
        User? match = DatabaseHandler.Instance.GetWhereEqual<User>(nameof(User.email), login)
            .FirstOrDefault(u => u.email == login && PasswordVerifier.SameVerifier(u.encryptedPassword, verifier));
        if (match is not null)
        {
            if (TryAccept(attempt, match) is { } notSaved)
            {
                return WebResult.Failed(notSaved);
            }

            SetUser(match, fromDB: true);
            EventManager.TriggerEvent(EventManager.LOGIN);
            return WebResult.Ok();
        }

        Refused(attempt);
        Log.Error("Can't retrieve a user locally saved with this information " + login);
        return WebResult.Failed(new WebError(EventManager.LOGIN, "Local", "Can't retrieve user from DB with this login and password"));
    }

    /// <summary>
    /// After an online sign-in that got no answer: the last user signs in offline when the attempt's password
    /// opens the stored account. None when that cannot be (the caller waits for the network); a failure when
    /// the sign-in could not be saved on the device.
    /// </summary>
    public WebResult? SignInLastUserOffline(WebError webError)
    {
        string? id = Row?.userLoggedId;
        User? stored = string.IsNullOrEmpty(id) ? null : DatabaseHandler.Instance.GetOne<User>(u => u.id == id);
        SignInAttempt? attempt = _attempt;
        if (stored is null || attempt is null || stored.email != attempt.login)
        {
            return null;
        }

        if (PasswordVerifier.SameVerifier(stored.encryptedPassword, attempt.verifier))
        {
            if (TryAccept(attempt, stored) is { } notSaved)
            {
                return WebResult.Failed(notSaved);
            }

            SetUser(stored, fromDB: true);
            return WebResult.Ok();
        }

        if (webError.method != "Local")
        {
            Refused(attempt);
        }

        return null;
    }

    /// <summary>
    /// The start-up sign-in without network: the stored user, when the stored login and verifier are that
    /// user's, signed in from the store. False when no stored user opens.
    /// </summary>
    public bool SignInStoredUser(MervaneConfiguration row, User stored)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(stored);
        if (!StoredSignInOpens(row, stored))
        {
            return false;
        }

        SetUser(stored, fromDB: true);
        return true;
    }

    /// <summary>
    /// What the sign-in panel shows: after a refused attempt its login with an empty password, otherwise the
    /// stored login and password.
    /// </summary>
    public (string login, string password) PanelCredentials()
    {
        if (_refusedLogin is not null)
        {
            return (_refusedLogin, string.Empty);
        }

        MervaneConfiguration? row = Row;
        return (row?.login ?? string.Empty, row?.password ?? string.Empty);
    }

    /// <summary>Seconds left before the next sign-in attempt is sent, 0 when it can go at once.</summary>
    public double SignInWait() => Math.Max(0, _nextSignInAt - Now());

    /// <summary>The answer of "login": the token is held, the user saved and "login" raised.</summary>
    public WebResult HandleLoginDatas(string results) =>
        HandleLoginAnswer(results, ServerConfig.Url(EventManager.LOGIN), 200, _attempt);

    /// <summary>Creates an account on the platform (a picture goes with it when given). Offline, the failure is an empty error.</summary>
    public Task<WebResult> SignUpAsync(string firstName, string lastName, string email, string password, byte[]? pictureBytes)
    {
        if (!PlatformTransport.HasInternet())
        {
            return Task.FromResult(WebResult.Failed(new WebError(false)));
        }

        var form = new WebForm();
        form.AddField("firstName", firstName);
        form.AddField("lastName", lastName);
        form.AddField("email", email);
        form.AddField("password", password);
        if (pictureBytes is { Length: > 0 })
        {
            form.AddBinaryData("profilepicture", pictureBytes, "profilepicture", "png");
        }

        return Plain(_transport.PostAsync(EventManager.USERS, form));
    }

    /// <summary>Asks the platform to send a password-reset e-mail.</summary>
    public Task<WebResult> ForgotPasswordAsync(string email)
    {
        if (!PlatformTransport.HasInternet())
        {
            return Task.FromResult(WebResult.Failed(new WebError(false)));
        }

        return Plain(_transport.PostAsync(EventManager.FORGOT_PASSWORD, new Dictionary<string, string> { ["email"] = email ?? string.Empty }));
    }

    /// <summary>Signs out: the user and the stored credentials go; the id of the last user stays, and so does the token in memory, unused until the next sign-in replaces it.</summary>
    public void SignOut()
    {
        SetUser(null, false);
        _attempt = null;
        _refusedLogin = null;
        ServerConfig.ClearUserLoggedFromDatabase();
    }

    /// <summary>Forgets the signed-in user (a stored user that could not be reloaded).</summary>
    public void ForgetUser() => SetUser(null, false);

    private static async Task<WebResult> Plain(Task<WebResult<string>> sending) => (await sending).Plain();

    private void SetUser(User? user, bool fromDB)
    {
        if (user is not null)
        {
            user.fromDB = fromDB;
        }

        _userLogged = user;
    }

    // The password was accepted: its login, password and verifier become the stored sign-in, and the user
    // keeps the verifier for the next offline sign-in.
    private void Accepted(SignInAttempt attempt, User user)
    {
        _refusedSignIns = 0;
        _nextSignInAt = 0;
        _refusedLogin = null;
        user.encryptedPassword = attempt.verifier;
        MervaneConfiguration? row = Row;
        if (row is null)
        {
            return;
        }

        row.login = attempt.login;
        if (row.password != attempt.password)
        {
            row.password = attempt.password;
        }

        row.encryptedPassword = attempt.verifier;
        row.save(false);
    }

    // None once saved; the error to tell when the device refused to write the sign-in (nobody is signed in).
    private WebError? TryAccept(SignInAttempt attempt, User user)
    {
        try
        {
            Accepted(attempt, user);
            return null;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            return NotSaved(e);
        }
    }

    private static WebError NotSaved(Exception e)
    {
        Log.Error("The sign-in could not be saved on the device: " + e);
        return new WebError(EventManager.LOGIN, "Local", ServerManager.SignInNotSavedStatus, e.Message);
    }

    // A refused password: it leaves the credential storage when it came from there, and after a few refusals
    // in a row the next attempt waits (5 s, then twice as long each time, at most a minute).
    private void Refused(SignInAttempt attempt)
    {
        _refusedLogin = attempt.login;
        MervaneConfiguration? row = Row;
        if (row is not null && row.login == attempt.login && !string.IsNullOrEmpty(attempt.password) && row.password == attempt.password)
        {
            try
            {
                row.password = string.Empty;
                row.save(false);
            }
            catch (Exception e) when (StorageFaults.IsStorageFailure(e))
            {
                Log.Error("The refused password could not be removed from the device: " + e);
            }
        }

        _refusedSignIns++;
        if (_refusedSignIns >= ServerManager.FreeSignInAttempts)
        {
            double wait = Math.Min(ServerManager.LongestSignInWait, 5 * Math.Pow(2, _refusedSignIns - ServerManager.FreeSignInAttempts));
            _nextSignInAt = Now() + wait;
        }
    }

    // True when the stored login and verifier are those of the stored user and a password is stored with them.
    private static bool StoredSignInOpens(MervaneConfiguration row, User stored) =>
        stored.email == row.login
        && !string.IsNullOrEmpty(row.password)
        && PasswordVerifier.SameVerifier(stored.encryptedPassword, row.encryptedPassword);

    private static double Now() => World.Current.RealTime;

    // Whole seconds, rounded up; a thousandth of a second of clock noise does not add one.
    private static string WaitSeconds(double seconds) =>
        Math.Max(1, Math.Ceiling(seconds - 0.001)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The stored verifier that the password opens, when one does and is strong enough, else a new one.
    private static string VerifierFor(string password, List<string?> storedVerifiers)
    {
        foreach (string? stored in storedVerifiers)
        {
            if (!PasswordVerifier.NeedsUpgrade(stored) && PasswordVerifier.Verify(password, stored))
            {
                return stored!;
            }
        }

        return PasswordVerifier.Create(password);
    }

    private WebResult HandleLoginAnswer(string results, string url, long status, SignInAttempt? attempt)
    {
        // an answer without a user is a refused sign-in: the caller's failure path replaces the WAIT popup
        var refused = WebResult.Failed(new WebError(url, "POST", status, string.Empty));
        if (string.IsNullOrWhiteSpace(results))
        {
            Log.Error("Empty sign-in answer");
            return refused;
        }

        JToken tree;
        try
        {
            tree = JSONParser.DeserializeObject<JToken>(results)!;
        }
        catch (JsonException)
        {
            Log.Error("Unreadable sign-in answer");
            return refused;
        }

        if (tree is not JObject answer || answer["user"] is not JObject user)
        {
            Log.Error("User not found ! ");
            return refused;
        }

        if (user["profile"] is JObject profile)
        {
            foreach (string name in new[] { "firstName", "lastName" })
            {
                if (user[name] is null && profile[name] is { } value)
                {
                    user[name] = value.DeepClone();
                }
            }
        }

        User signedIn;
        try
        {
            signedIn = DatabaseObject.ParseToDatabaseObject<User>(user);
        }
        catch (JsonException)
        {
            Log.Error("User not found ! ");
            return refused;
        }

        MervaneConfiguration? row = Row;
        try
        {
            if (attempt is not null)
            {
                Accepted(attempt, signedIn);
            }
            else
            {
                signedIn.encryptedPassword = row?.encryptedPassword;
            }

            signedIn.save(false);
            if (row is not null)
            {
                row.userLoggedId = signedIn.id;
                row.save(false);
            }
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            return WebResult.Failed(NotSaved(e));
        }

        _transport.token = answer["token"]?.Type == JTokenType.String ? (string)answer["token"]! : string.Empty;
        SetUser(signedIn, fromDB: false);

        EventManager.TriggerEvent(EventManager.LOGIN);
        return WebResult.Ok();
    }
}
