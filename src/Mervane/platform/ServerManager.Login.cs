using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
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

    /// <summary>Status of a sign-in that ended on an unexpected failure on the device.</summary>
    public const long SignInFailedStatus = 520;

    public const string TooManyAttemptsText = "Trop de tentatives de connexion. Merci de patienter {seconds} secondes avant de réessayer.";

    /// <summary>Refused passwords in a row that are retried at once; each one after them waits longer.</summary>
    public const int FreeSignInAttempts = 3;

    /// <summary>Longest wait between two attempts, in seconds (also the wait after the platform's own refusal, 429, when it gives none).</summary>
    public const double LongestSignInWait = 60;

    /// <summary>The sign-in panel, set in the scene.</summary>
    public ILoginPanel? loginPanel { get; set; }

    /// <summary>The signed-in user, none when signed out; <see cref="User.fromDB"/> tells an offline sign-in.</summary>
    public User? userLogged => signIn.userLogged;

    /// <summary>Signed in online: platform operations can go ahead without a new sign-in.</summary>
    public bool isSignedInOnline => signIn.isSignedInOnline;

    private static MervaneConfiguration? Row => DatasHandler.Instance?.mervaneConfiguration;

    /// <summary>The start-up sign-in.</summary>
    public void StartUp()
    {
        if (projects is { unplugged: true } unplugged)
        {
            unplugged.ShowProjectsPanel(false);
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
        if (stored is not null && !signIn.SignInStoredUser(row, stored))
        {
            // a login or verifier that is not the stored user's opens nothing offline
            Log.Warning("The stored sign-in is not the one of the last user: no offline start");
            Popups.Show(PlatformTexts.Localized(FirstConnectionText), PopupType.OK, _ => WaitForConnectionBlocking());
            return;
        }

        if (stored is not null)
        {
            projects?.GetProjects();
            WaitForConnection();
            return;
        }

        Log.Error("Can't retrieve user with id : " + id);
        signIn.ForgetUser();
        Popups.Show(PlatformTexts.Localized(AccountNotReloadedText), PopupType.OK, _ => WaitForConnectionBlocking());
    }

    /// <summary>Signs in with the stored login and password.</summary>
    public void AutoLogin(Action? callback, Action<WebError>? errorCallback) =>
        WebResults.Deliver(signIn.AutoLoginAsync(), callback, errorCallback);

    /// <summary>Signs in (see <see cref="SignInClient.LogInAsync"/>); <paramref name="callback"/> runs once signed in.</summary>
    public void LogIn(string login, string password, Action? callback, Action<WebError>? errorCallback) =>
        WebResults.Deliver(signIn.LogInAsync(login, password), callback, errorCallback);

    /// <summary>
    /// What the sign-in panel shows: after a refused attempt its login with an empty password, otherwise the
    /// stored login and password.
    /// </summary>
    public (string login, string password) PanelCredentials() => signIn.PanelCredentials();

    /// <summary>Seconds left before the next sign-in attempt is sent, 0 when it can go at once.</summary>
    public double SignInWait() => signIn.SignInWait();

    /// <summary>The success continuation of "login": the token is held, the user saved and "login" raised.</summary>
    public void HandleLoginDatas(string results, Action? callback)
    {
        if (signIn.HandleLoginDatas(results).success)
        {
            callback?.Invoke();
        }
    }

    /// <summary>After a sign-in: saves the row, announces the user, hides the panel and shows the construction sites.</summary>
    public void LoginCallback()
    {
        if (userLogged is null)
        {
            return;
        }

        ServerConfig.SaveUserLoggedInDatabase();
        EventManager.TriggerEvent(EventManager.USER_LOGGED);
        Popups.Hide();
        DisplayLogin(false);
        projects?.GetProjects();
    }

    /// <summary>A failed sign-in: a message and the panel, or the offline sign-in when the platform did not answer.</summary>
    public void LoginErrorCallback(WebError webError)
    {
        Popups.Hide();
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
        if (signIn.SignInLastUserOffline(webError) is { } offline)
        {
            if (offline.error is { } notSaved)
            {
                LoginErrorCallback(notSaved);
                return;
            }

            LoginCallback();
            return;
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
    public void WaitInternet(Action? callback) => WebResults.InBackground(WhenNetwork(transport.WaitForNetworkAsync(), callback));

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

        WebResults.Deliver(signIn.SignUpAsync(firstName, lastName, email, password, pictureBytes), callback, errorCallback);
    }

    /// <summary>Asks the platform to send a password-reset e-mail.</summary>
    public void ForgotPassword(string email, Action? callback, Action<WebError>? errorCallback) =>
        WebResults.Deliver(signIn.ForgotPasswordAsync(email), callback, errorCallback);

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
        signIn.SignOut();
        DisplayLogin(true);
        projects?.ShowProjectsPanel(false);
        projects?.UnLoad().LogFailure();
    }

    private static async Task WhenNetwork(Task<bool> waiting, Action? callback)
    {
        if (await waiting)
        {
            callback?.Invoke();
        }
    }
}
