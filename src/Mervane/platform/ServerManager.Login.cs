using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mervane.Platform;

/// <summary>What the sign-in needs of the sign-in panel.</summary>
public interface ILoginPanel
{
    bool isShown { get; }

    void Show(bool show);

    /// <summary>Refills the fields from the stored login and password.</summary>
    void ReloadInput();
}

// Sign-in (online, offline, at start-up and after the network comes back), account creation,
// password reset and sign-out.
public sealed partial class ServerManager
{
    public const string ConnectingText = "Connexion";
    public const string FirstConnectionText = "Vous devez avoir une connexion internet la première fois que vous voulez vous connectez depuis cet appareil !";
    public const string AccountNotReloadedText = "Le compte n'a pas pu être rechargé, merci de vous reconnecter à internet puis de vous reconnecter à votre compte.";
    public const string WaitingForInternetText = "Attente de connexion à internet";
    public const string FirstConnectionWithAccountText = "Vous devez avoir une connexion internet la première fois que vous vous connectez avec ce compte depuis cet appareil !";
    public const string WrongCredentialsText = "Mauvais login ou mot de passe. Merci de réessayer";
    public const string UnknownErrorText = "Une erreur inconnue s'est produite.\\nMerci de réessayer de vous connecter plus tard ou de contacter l'équipe de Mervane";
    public const string NeedsInternetText = "Cette fonctionnalité nécessite internet. Merci de connecter cet appareil et de réessayer";
    public const string LogoutQuestion = "Etes-vous sûr de vouloir vous déconnecter ?";
    public const string SignInNotSavedText = "La connexion n'a pas pu être enregistrée sur l'appareil ({detail}). Vérifiez que le disque n'est pas plein et que le dossier de données est accessible en écriture.";

    /// <summary>Status of the local failure of a sign-in whose outcome could not be written on the device.</summary>
    public const long SignInNotSavedStatus = 507;

    public const string TooManyAttemptsText = "Trop de tentatives de connexion. Merci de patienter {seconds} secondes avant de réessayer.";

    /// <summary>Refused passwords in a row that are retried at once; each one after them waits longer.</summary>
    public const int FreeSignInAttempts = 3;

    /// <summary>Longest wait between two attempts, in seconds (also the wait after the platform's own refusal, 429).</summary>
    public const double LongestSignInWait = 60;

    private User? _userLogged;

    // The sign-in under way: its login, password and verifier reach the row and the credential storage only
    // once the password was accepted (by the platform, or offline by the stored user's verifier).
    private SignInAttempt? _attempt;

    // The login of the last attempt that was refused, shown again in the panel (memory only).
    private string? _refusedLogin;
    private int _refusedSignIns;
    private double _nextSignInAt;

    private sealed record SignInAttempt(string login, string password, string verifier);

    /// <summary>The sign-in panel, set in the scene.</summary>
    public ILoginPanel? loginPanel { get; set; }

    /// <summary>The signed-in user, none when signed out; <see cref="User.fromDB"/> tells an offline sign-in.</summary>
    public User? userLogged => _userLogged;

    /// <summary>Signed in online: platform operations can go ahead without a new sign-in.</summary>
    public bool isSignedInOnline => _userLogged is { fromDB: false };

    private static MervaneConfiguration? Row => DatasHandler.Instance?.mervaneConfiguration;

    /// <summary>The start-up sign-in.</summary>
    public void StartUp()
    {
        if (ProjectManager.Instance is { unplugged: true } projects)
        {
            projects.ShowProjectsPanel(false);
            return;
        }

        MervaneConfiguration? row = Row;
        if (row is null)
        {
            Log.Error("No configuration row: the sign-in can't start");
            return;
        }

        if (HasInternet())
        {
            if (string.IsNullOrEmpty(row.login) || string.IsNullOrEmpty(row.password))
            {
                Log.Info("No previous log informations, Displaying UI");
                DisplayLogin(true);
                return;
            }

            Popups.Wait(PlatformTexts.Localized(ConnectingText));
            AutoLogin(LoginCallback, LoginErrorCallback);
            return;
        }

        if (string.IsNullOrEmpty(row.login) || string.IsNullOrEmpty(row.encryptedPassword) || string.IsNullOrEmpty(row.userLoggedId))
        {
            Popups.Show(PlatformTexts.Localized(FirstConnectionText), PopupType.OK, _ => WaitForConnectionBlocking());
            return;
        }

        string id = row.userLoggedId;
        User? stored = DatabaseHandler.Instance.GetOne<User>(u => u.id == id);
        if (stored is not null && !StoredSignInOpens(row, stored))
        {
            // a login or verifier that is not the stored user's opens nothing offline
            Log.Warning("The stored sign-in is not the one of the last user: no offline start");
            Popups.Show(PlatformTexts.Localized(FirstConnectionText), PopupType.OK, _ => WaitForConnectionBlocking());
            return;
        }

        if (stored is not null)
        {
            SetUser(stored, fromDB: true);
            ProjectManager.Instance?.GetProjects();
            WaitForConnection();
            return;
        }

        Log.Error("Can't retrieve user with id : " + id);
        SetUser(null, false);
        Popups.Show(PlatformTexts.Localized(AccountNotReloadedText), PopupType.OK, _ => WaitForConnectionBlocking());
    }

    /// <summary>Signs in with the stored login and password.</summary>
    public void AutoLogin(Action? callback, Action<WebError>? errorCallback)
    {
        MervaneConfiguration? row = Row;
        LogIn(row?.login ?? string.Empty, row?.password ?? string.Empty, callback, errorCallback);
    }

    /// <summary>
    /// Signs in: online through the route "login", offline against the account stored on the device. The
    /// password's verifier is the stored user's when the password opens it, a new one otherwise (deriving it
    /// runs on a worker); the login, password and verifier are saved only once the password was accepted.
    /// After <see cref="FreeSignInAttempts"/> refused passwords in a row, an attempt made before its wait is
    /// over is refused at once with the status 429.
    /// </summary>
    public async void LogIn(string login, string password, Action? callback, Action<WebError>? errorCallback)
    {
        login ??= string.Empty;
        password ??= string.Empty;

        // a failure of this call is never matched against an earlier attempt
        _attempt = null;
        MervaneConfiguration? row = Row;
        if (row is null)
        {
            errorCallback?.Invoke(new WebError(EventManager.LOGIN, "Local", "No configuration row"));
            return;
        }

        // nothing to sign in with (after a sign-out, for instance), or more than an account can hold: nothing is sent
        if (SignInInputProblem(login, password) is not null)
        {
            Log.Warning("No usable login or password: the sign-in is not sent");
            errorCallback?.Invoke(new WebError(EventManager.LOGIN, "Local", "No usable login or password"));
            return;
        }

        if (SignInWait() is > 0 and var wait)
        {
            Log.Warning("Sign-in attempt refused: too many refused passwords in a row");
            errorCallback?.Invoke(new WebError(EventManager.LOGIN, "Local", 429, WaitSeconds(wait)));
            return;
        }

        List<string?> verifiers = DatabaseHandler.Instance.GetWhereEqual<User>(nameof(User.email), login)
            .Select(u => u.encryptedPassword).ToList();
        string verifier;
        verifier = await transport.Track(Task.Run(() => VerifierFor(password, verifiers)));

        if (IsDestroyed)
        {
            return;
        }

        var attempt = new SignInAttempt(login, password, verifier);
        _attempt = attempt;
        if (HasInternet())
        {
            var fields = new Dictionary<string, string> { ["email"] = login, ["password"] = password };
            WebResults.Deliver(
                transport.PostBodyAsync(EventManager.LOGIN, WebForm.EncodeUrl(fields), FormContentType, fields.GetType().Name),
                request => HandleLoginAnswer(request.text, request.url, request.responseCode, callback, errorCallback, attempt),
                error =>
                {
                    if (error.responseCode is 401 or 403)
                    {
                        Refused(attempt);
                    }
                    else if (error.responseCode == 429)
                    {
                        // the platform's own limit: the client waits as long before the next attempt
                        _refusedLogin = attempt.login;
                        _nextSignInAt = Math.Max(_nextSignInAt, Now() + LongestSignInWait);
                        error = error with { responseText = WaitSeconds(LongestSignInWait) };
                    }

                    errorCallback?.Invoke(error);
                });
            return;
        }

        Log.Info("Login user from DB");
        User? match = DatabaseHandler.Instance.GetWhereEqual<User>(nameof(User.email), login)
            .FirstOrDefault(u => u.email == login && PasswordVerifier.SameVerifier(u.encryptedPassword, verifier));
        if (match is not null)
        {
            if (!TryAccept(attempt, match, errorCallback))
            {
                return;
            }

            SetUser(match, fromDB: true);
            EventManager.TriggerEvent(EventManager.LOGIN);
            callback?.Invoke();
            return;
        }

        Refused(attempt);
        Log.Error("Can't retrieve a user locally saved with this information " + login);
        errorCallback?.Invoke(new WebError(EventManager.LOGIN, "Local", "Can't retrieve user from DB with this login and password"));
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

    /// <summary>The success continuation of "login": the token is held, the user saved and "login" raised.</summary>
    public void HandleLoginDatas(string results, Action? callback) =>
        HandleLoginAnswer(results, ServerConfig.API + EventManager.LOGIN, 200, callback, null, _attempt);

    /// <summary>After a sign-in: saves the row, announces the user, hides the panel and shows the construction sites.</summary>
    public void LoginCallback()
    {
        if (_userLogged is null)
        {
            return;
        }

        ServerConfig.SaveUserLoggedInDatabase();
        EventManager.TriggerEvent(EventManager.USER_LOGGED);
        Popups.Hide();
        DisplayLogin(false);
        ProjectManager.Instance?.GetProjects();
    }

    /// <summary>A failed sign-in: a message and the panel, or the offline sign-in when the platform did not answer.</summary>
    public void LoginErrorCallback(WebError webError)
    {
        Popups.Hide();
        MervaneConfiguration? row = Row;
        if (webError.responseCode != 0)
        {
            if (webError.responseCode == SignInNotSavedStatus && webError.method == "Local")
            {
                Popups.Show(PlatformTexts.Localized(SignInNotSavedText).Replace("{detail}", webError.responseText, StringComparison.Ordinal), PopupType.OK);
            }
            else if (webError.responseCode == 429)
            {
                Popups.Show(PlatformTexts.Localized(TooManyAttemptsText).Replace("{seconds}", webError.responseText, StringComparison.Ordinal), PopupType.OK);
            }
            else if (webError.responseCode == 403)
            {
                Popups.Show(PlatformTexts.Localized(WrongCredentialsText), PopupType.OK);
            }
            else
            {
                Popups.Show(PlatformTexts.Localized(UnknownErrorText), PopupType.OK);
            }

            DisplayLogin(true);
            return;
        }

        // the platform did not answer: the last user signs in offline only with the password of the stored account
        string? id = row?.userLoggedId;
        User? stored = string.IsNullOrEmpty(id) ? null : DatabaseHandler.Instance.GetOne<User>(u => u.id == id);
        SignInAttempt? attempt = _attempt;
        if (stored is not null && attempt is not null && stored.email == attempt.login)
        {
            if (PasswordVerifier.SameVerifier(stored.encryptedPassword, attempt.verifier))
            {
                if (!TryAccept(attempt, stored, LoginErrorCallback))
                {
                    return;
                }

                SetUser(stored, fromDB: true);
                LoginCallback();
                return;
            }

            if (webError.method != "Local")
            {
                Refused(attempt);
            }
        }

        Popups.Wait(PlatformTexts.Localized(FirstConnectionWithAccountText));
        WaitInternet(() =>
        {
            Popups.Hide();
            DisplayLogin(true);
        });
    }

    /// <summary>From the sign-in panel: signs in with the typed login and password, saved once accepted.</summary>
    public void LogInFromUI(string login, string password)
    {
        if (RefusedFromPanel(login, password))
        {
            return;
        }

        Popups.Wait(PlatformTexts.Localized(ConnectingText));
        LogIn(login ?? string.Empty, password ?? string.Empty, LoginCallback, LoginErrorCallback);
    }

    /// <summary>
    /// Sets the offline flag and checks the device's network at once and then once per second (real
    /// time); as soon as there is one, clears the flag and calls <paramref name="callback"/>.
    /// </summary>
    public async void WaitInternet(Action? callback)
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
                if (IsDestroyed)
                {
                    return;
                }
            }
        }

        if (ServerConfig.Instance is { } after)
        {
            after.doesNotHaveInternet = false;
        }

        callback?.Invoke();
    }

    /// <summary>After an offline start: signs in again once the network is back; the user works offline meanwhile.</summary>
    public void WaitForConnection() => WaitInternet(() =>
    {
        Log.Info("Internet is back, try to log in");
        StartUp();
    });

    /// <summary>Waits for the network behind a WAIT popup, then shows the sign-in panel.</summary>
    public void WaitForConnectionBlocking()
    {
        Popups.Wait(PlatformTexts.Localized(WaitingForInternetText));
        WaitInternet(() =>
        {
            Popups.Hide();
            DisplayLogin(true);
        });
    }

    public void DisplayLogin(bool display)
    {
        if (loginPanel is null)
        {
            Log.Error("LoginPanel is null", this);
            return;
        }

        loginPanel.Show(display);
        loginPanel.ReloadInput();
    }

    /// <summary>Creates an account; <paramref name="callback"/> runs once the platform accepted it.</summary>
    public void SignIn(string firstName, string lastName, string email, string password, Action? callback, byte[]? pictureBytes, Action<WebError>? errorCallback)
    {
        if (!HasInternet())
        {
            Popups.Show(PlatformTexts.Localized(NeedsInternetText), PopupType.OK);
            errorCallback?.Invoke(new WebError(true));
            return;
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

        POST(EventManager.USERS, form, (_, _) => callback?.Invoke(), null, errorCallback);
    }

    /// <summary>Asks the platform to send a password-reset e-mail.</summary>
    public void ForgotPassword(string email, Action? callback, Action<WebError>? errorCallback)
    {
        if (!HasInternet())
        {
            errorCallback?.Invoke(new WebError(false));
            return;
        }

        POST(EventManager.FORGOT_PASSWORD, new Dictionary<string, string> { ["email"] = email ?? string.Empty }, (_, _) => callback?.Invoke(), null, errorCallback);
    }

    /// <summary>Asks for confirmation, then signs out.</summary>
    public void Logout()
    {
        Popups.Show(LogoutQuestion, PopupType.CHOICE, choice =>
        {
            Popups.Hide();
            if (choice == PopupChoice.Yes)
            {
                ForceLogout();
            }
        });
    }

    /// <summary>Signs out at once: the user and the stored credentials go; the id of the last user stays, and so does the token in memory, unused until the next sign-in replaces it.</summary>
    public void ForceLogout()
    {
        SetUser(null, false);
        _attempt = null;
        _refusedLogin = null;
        ServerConfig.ClearUserLoggedFromDatabase();
        DisplayLogin(true);
        ProjectManager.Instance?.ShowProjectsPanel(false);
        _ = ProjectManager.Instance?.UnLoad();
    }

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

    private bool TryAccept(SignInAttempt attempt, User user, Action<WebError>? errorCallback)
    {
        try
        {
            Accepted(attempt, user);
            return true;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            NotSaved(e, errorCallback);
            return false;
        }
    }

    // The device refused to write the sign-in: the user is told, and nobody is signed in.
    private static void NotSaved(Exception e, Action<WebError>? errorCallback)
    {
        Log.Error("The sign-in could not be saved on the device: " + e.Message);
        errorCallback?.Invoke(new WebError(EventManager.LOGIN, "Local", SignInNotSavedStatus, e.Message));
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
                Log.Error("The refused password could not be removed from the device: " + e.Message);
            }
        }

        _refusedSignIns++;
        if (_refusedSignIns >= FreeSignInAttempts)
        {
            double wait = Math.Min(LongestSignInWait, 5 * Math.Pow(2, _refusedSignIns - FreeSignInAttempts));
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

    private void HandleLoginAnswer(string results, string url, long status, Action? callback, Action<WebError>? errorCallback, SignInAttempt? attempt)
    {
        // an answer without a user is a refused sign-in: the error continuation replaces the WAIT popup
        var refused = new WebError(url, "POST", status, string.Empty);
        if (string.IsNullOrWhiteSpace(results))
        {
            Log.Error("Empty sign-in answer");
            errorCallback?.Invoke(refused);
            return;
        }

        JToken tree;
        try
        {
            tree = JSONParser.DeserializeObject<JToken>(results)!;
        }
        catch (JsonException)
        {
            Log.Error("Unreadable sign-in answer");
            errorCallback?.Invoke(refused);
            return;
        }

        if (tree is not JObject answer || answer["user"] is not JObject user)
        {
            Log.Error("User not found ! ");
            errorCallback?.Invoke(refused);
            return;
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
            errorCallback?.Invoke(refused);
            return;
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
            NotSaved(e, errorCallback);
            return;
        }

        token = answer["token"]?.Type == JTokenType.String ? (string)answer["token"]! : string.Empty;
        SetUser(signedIn, fromDB: false);

        EventManager.TriggerEvent(EventManager.LOGIN);
        callback?.Invoke();
    }
}
