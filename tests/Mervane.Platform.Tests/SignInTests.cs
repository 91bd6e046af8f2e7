/*
 * Follows the client's sign-in through first use, restart, loss of network, refusals, forced
 * waits, sign-out, account creation and password reset. Tests start a Device, act through its
 * Server or the sign-in panel, and let time pass with World.Frames, Settle or RunUntil before they
 * assert. StopPlatform leaves requests unanswered while the device still reports a network;
 * Reachable = false takes the network itself away, and the client reacts differently to the two.
 * Restart keeps the stored data, so the configuration row and the stored user left by one run
 * decide how the next one starts. Waits are turned into frames at 60 per second.
 */
using Mervane.Devices;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

public sealed class SignInTests
{
    /// <summary>
    /// The platform knows this account beforehand, and the tests expect role "1" for it.
    /// </summary>
    private const string Admin = "admin@demo.test";
    private const string Password = "demo-password";

    /// <summary>
    /// Two runs share the same stored data. The first finds nothing stored and needs the panel; the
    /// second reads the saved login and password, signs in without the panel and receives a new
    /// token.
    /// </summary>
    [Fact]
    public void First_sign_in_holds_the_token_and_saves_the_user_then_a_restart_signs_in_by_itself()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        Assert.True(device.Panel.isShown);
        Assert.True(device.Logged("No previous log informations, Displaying UI"));

        device.Server.LogInFromUI(Admin, Password);
        // Checked before Settle, while the answer is still outstanding; once the sign-in is done
        // the popup must be gone.
        Assert.True(device.Popup.Showing(PopupType.WAIT, "Connexion"));
        device.Settle();

        User user = device.Server.userLogged!;
        Assert.Equal(Admin, user.email);
        Assert.Equal("1", user.role);
        Assert.False(device.Server.userLogged!.fromDB);
        Assert.NotEmpty(device.Server.token);
        Assert.Equal(1, device.Raised(EventManager.LOGIN));
        Assert.Equal(1, device.Raised(EventManager.USER_LOGGED));
        Assert.False(device.Panel.isShown);
        Assert.False(device.Popup.Shown);
        Assert.True(ProjectManager.Instance!.isProjectsPanelShown);

        // what the next run needs: the login, the password in the protected storage, the user and its id
        MervaneConfiguration row = DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single();
        Assert.Equal(Admin, row.login);
        Assert.Equal(user.id, row.userLoggedId);
        // Despite the name this is a one-way verifier. The password cannot be recovered from it,
        // so the automatic sign-in after a restart depends on the separately kept password checked
        // below.
        Assert.StartsWith("pbkdf2-sha256$100000$", row.encryptedPassword, StringComparison.Ordinal);
        User stored = DatabaseHandler.Instance.GetOne<User>(u => u.id == row.userLoggedId)!;
        // The configuration row and the user row must carry the same verifier, because an offline
        // start refuses the stored user when the two differ.
        Assert.Equal(row.encryptedPassword, stored.encryptedPassword);
        Assert.Equal(Password, device.Row.password);
        string firstToken = device.Server.token;

        device.Restart();
        device.World.Frames(2);
        Assert.True(device.Popup.Showing(PopupType.WAIT, "Connexion"));
        device.Settle();
        Assert.Equal(user.id, device.Server.userLogged!.id);
        Assert.False(device.Panel.isShown);
        Assert.NotEqual(firstToken, device.Server.token);
        Assert.Equal(1, device.Raised(EventManager.USER_LOGGED));

        // the same password keeps its verifier: no new salt on every sign-in
        Assert.Equal(row.encryptedPassword, device.Row.encryptedPassword);
    }

    /// <summary>
    /// One user passes through three states with the same id: online, then taken from the store
    /// with fromDB set and no token, then online again with a token.
    /// </summary>
    [Fact]
    public void Offline_start_signs_the_stored_user_in_then_signs_in_online_when_the_network_is_back()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        string id = device.Server.userLogged!.id!;

        device.StopPlatform();
        device.Reachable = false;
        device.Restart();
        device.World.Frames(2);
        Assert.Equal(id, device.Server.userLogged!.id);
        Assert.True(device.Server.userLogged!.fromDB);
        Assert.Empty(device.Server.token);
        Assert.True(ProjectManager.Instance!.isProjectsPanelShown);
        Assert.False(device.Panel.isShown);

        // no network for a while: the client keeps checking and sends nothing
        device.World.Frames(200);
        Assert.True(ServerConfig.Instance!.doesNotHaveInternet);
        Assert.True(device.Server.userLogged!.fromDB);

        // The platform starts before the network returns. In the other order the client could
        // notice the network and send its login while nothing is there to answer.
        device.StartPlatform();
        device.Reachable = true;
        // The log line marks the moment the client notices the network; Settle then lets the
        // sign-in it started come to its end.
        device.RunUntil(() => device.Logged("Internet is back, try to log in"), "the network check");
        device.Settle();
        Assert.False(device.Server.userLogged!.fromDB);
        Assert.NotEmpty(device.Server.token);
        Assert.Equal(id, device.Server.userLogged!.id);
        Assert.False(ServerConfig.Instance!.doesNotHaveInternet);
    }

    /// <summary>
    /// With no stored account the client first shows a message, and its button starts the wait for
    /// a network. The platform stays stopped to the end, so the device reporting a network is
    /// enough to bring up the panel.
    /// </summary>
    [Fact]
    public void First_start_without_network_asks_for_a_connection_then_shows_the_panel()
    {
        using var device = new Device(startPlatform: false, reachable: false);
        device.Run();
        device.World.Frames(2);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.FirstConnectionText));

        device.Popup.Click(PopupChoice.Yes);
        Assert.True(device.Popup.Showing(PopupType.WAIT, "Attente de connexion à internet"));
        // Two seconds without a network, during which the panel must not appear.
        device.World.Frames(120);
        Assert.False(device.Panel.isShown);

        device.Reachable = true;
        device.RunUntil(() => device.Panel.isShown, "the sign-in panel");
        Assert.False(device.Popup.Shown);
        Assert.False(ServerConfig.Instance!.doesNotHaveInternet);
    }

    [Fact]
    public void Wrong_password_online_shows_the_refusal_and_forgets_the_stored_password()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        device.SignInFromPanel(Admin, "wrong-password");

        Assert.True(device.Popup.Showing(PopupType.OK, "Mauvais login ou mot de passe. Merci de réessayer"));
        Assert.True(device.Panel.isShown);
        Assert.Null(device.Server.userLogged);
        // No sign-in has succeeded on this device, so login and verifier may still be null in the
        // row; null and empty count as the same here.
        Assert.Equal(("", "", ""), (device.Row.login ?? "", device.Row.password, device.Row.encryptedPassword ?? ""));
        // The panel keeps the e-mail and drops the password, so only the password has to be typed
        // again.
        Assert.Equal((Admin, ""), device.Server.PanelCredentials());
        Assert.Equal(0, device.Raised(EventManager.LOGIN));
    }

    /// <summary>
    /// The case says how the wrong password fails. "refused" has no branch in the switch, because
    /// the platform refuses by itself. The successful sign-in beforehand leaves a stored user,
    /// which gives a wrongly saved password something to open at the next start.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("server error")]
    [InlineData("no answer")]
    [InlineData("offline")]
    public void A_wrong_password_after_a_sign_out_is_never_saved_and_opens_nothing_at_the_next_offline_start(string failure)
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        // ForceLogout signs out at once, without the confirmation popup that Logout shows.
        device.Server.ForceLogout();
        switch (failure)
        {
            case "server error":
                device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 500, Body = "panne" });
                break;
            case "no answer":
                device.StopPlatform();
                break;
            case "offline":
                device.Reachable = false;
                break;
        }

        device.SignInFromPanel(Admin, "wrong-password");
        Assert.Null(device.Server.userLogged);
        Assert.Equal(("", "", ""), (device.Row.login, device.Row.password, device.Row.encryptedPassword));

        // In the "no answer" case the platform is already stopped, so stopping it a second time
        // has to be accepted.
        device.StopPlatform();
        device.Reachable = false;
        device.Restart();
        device.World.Frames(2);
        Assert.Null(device.Server.userLogged);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.FirstConnectionText));
    }

    /// <summary>
    /// Changes only the verifier in the configuration row, then puts the old one back. The first
    /// offline start fails and the second succeeds, which ties the refusal to the verifier and not
    /// to the login or the missing network.
    /// </summary>
    [Fact]
    public void An_offline_start_needs_the_stored_login_and_verifier_to_be_the_last_users()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        string verifier = device.Row.encryptedPassword!;

        // a verifier of another password under the user's login (a row written by hand, or by an older version)
        device.Row.encryptedPassword = PasswordVerifier.Create("another-password");
        // The row has to be saved before Restart, since the next run works from what is stored.
        device.Row.save(false);
        device.StopPlatform();
        device.Reachable = false;
        device.Restart();
        device.World.Frames(2);
        Assert.Null(device.Server.userLogged);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.FirstConnectionText));

        device.Row.encryptedPassword = verifier;
        device.Row.save(false);
        device.Restart();
        device.World.Frames(2);
        Assert.True(device.Server.userLogged is { fromDB: true });
    }

    /// <summary>
    /// The free attempts fail in the ordinary way, then a 5 second wait begins, and one more wrong
    /// password after it raises the wait to 10 seconds. A successful sign-in clears the count: the
    /// online half gets all its free attempts again.
    /// </summary>
    [Fact]
    public void Repeated_wrong_passwords_wait_longer_each_time_offline_and_online()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        device.Reachable = false;
        device.Server.ForceLogout();

        // Makes one attempt and runs frames until either continuation has been called. A null
        // result means the sign-in succeeded.
        ServerManager.WebError? Attempt(string password)
        {
            bool done = false;
            ServerManager.WebError? failure = null;
            device.Server.LogIn(Admin, password, () => done = true, e => (done, failure) = (true, e));
            device.RunUntil(() => done, "the sign-in attempt");
            return failure;
        }

        for (int i = 0; i < ServerManager.FreeSignInAttempts; i++)
        {
            // Code 0 is the offline refusal of a wrong password; an attempt made during a wait
            // gets 429 instead.
            Assert.Equal(0, Attempt("wrong-" + i)!.Value.responseCode);
        }

        // the right password too waits for the end of the wait, and is not even checked meanwhile
        ServerManager.WebError waiting = Attempt(Password)!.Value;
        // The device reports its own wait in the form of a 429 whose text is the number of seconds
        // left.
        Assert.Equal((429L, "5"), (waiting.responseCode, waiting.responseText));
        Assert.Null(device.Server.userLogged);
        // 5 seconds are 300 frames, and one more takes the clock past the end of the wait.
        device.World.Frames(5 * 60 + 1);
        Assert.Equal(0, Attempt("wrong-again")!.Value.responseCode);
        // An attempt made during the wait does not lengthen it: 601 frames later the right
        // password is accepted.
        Assert.Equal("10", Attempt(Password)!.Value.responseText);
        device.World.Frames(10 * 60 + 1);
        Assert.Null(Attempt(Password));
        Assert.True(device.Server.userLogged is { fromDB: true });

        // online: after the refusals, the attempt made during the wait does not reach the platform
        device.Server.ForceLogout();
        device.Reachable = true;
        // The rule only delays logins by 1 ms, so they still reach the platform and its hits count
        // them.
        FaultRule logins = device.Fault(new FaultRule { Method = "POST", Path = "login", DelayMs = 1 });
        for (int i = 0; i < ServerManager.FreeSignInAttempts; i++)
        {
            device.SignInFromPanel(Admin, "wrong-" + i);
        }

        device.SignInFromPanel(Admin, Password);
        // One attempt more was made than was counted, so the last one, with the right password,
        // was stopped on the device.
        Assert.Equal(ServerManager.FreeSignInAttempts, logins.Hits);
        Assert.True(device.Popup.Showing(PopupType.OK, "Trop de tentatives de connexion. Merci de patienter 5 secondes avant de réessayer."));
        Assert.True(device.Panel.isShown);
    }

    [Fact]
    public void The_platform_refusing_a_burst_with_429_is_told_and_waited_for()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 429, Body = "Trop de tentatives.", Times = 1 });
        device.SignInFromPanel(Admin, Password);
        Assert.True(device.Popup.Showing(PopupType.OK, "Trop de tentatives de connexion. Merci de patienter 60 secondes avant de réessayer."));
        Assert.Null(device.Server.userLogged);
        // SignInWait counts down in seconds. Comparing at one decimal leaves room for a few
        // hundredths already gone.
        Assert.Equal(60, device.Server.SignInWait(), 1);
        // 61 seconds of frames, one more than the wait.
        device.World.Frames(61 * 60);
        device.SignInFromPanel(Admin, Password);
        Assert.True(device.Server.isSignedInOnline);
    }

    [Fact]
    public void The_platform_lockout_after_refused_passwords_is_told_with_the_wait_it_gives()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);

        // five refused passwords (waiting out the client's own pauses between them) lock the e-mail for 5 minutes
        for (int i = 0; i < 5; i++)
        {
            // The wait may be a fraction of a second, so it is rounded up to whole frames: 2.5
            // seconds give 150 + 1 = 151 frames, and no wait gives 1.
            device.World.Frames((int)Math.Ceiling(device.Server.SignInWait() * 60) + 1);
            device.SignInFromPanel(Admin, "wrong-" + i);
            // The second argument is printed when the check fails and shows which message appeared
            // instead.
            Assert.True(device.Popup.Showing(PopupType.OK, "Mauvais login ou mot de passe. Merci de réessayer"), device.Popup.Message);
        }

        device.World.Frames((int)Math.Ceiling(device.Server.SignInWait() * 60) + 1);
        device.SignInFromPanel(Admin, Password);
        Assert.Null(device.Server.userLogged);
        string told = device.Popup.Message!;
        // Five minutes are 300 seconds. A little of that may have passed before the answer, so 290
        // to 300 are accepted.
        Assert.Matches("^Trop de tentatives de connexion. Merci de patienter (29[0-9]|300) secondes avant de réessayer.$", told);
        Assert.InRange(device.Server.SignInWait(), 280, 300);

        // the right password is not sent again before the platform's wait is over
        device.World.Frames(61 * 60);
        device.SignInFromPanel(Admin, Password);
        Assert.Null(device.Server.userLogged);
        // Of the 280 to 300 seconds checked above, 61 have passed, which leaves 219 to 239. Only
        // the leading 2 is the same over that range, so the match stops there.
        Assert.StartsWith("Trop de tentatives de connexion. Merci de patienter 2", device.Popup.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_base_address_without_final_slash_signs_in_and_a_sign_in_that_throws_ends_with_a_message()
    {
        using var device = new Device();
        // Changed before Run, so the client starts with the shortened address and has to put the
        // slash between address and route itself.
        device.Api = device.Api.TrimEnd('/');
        device.Run();
        device.World.Frames(2);
        device.SignInFromPanel(Admin, Password);
        Assert.True(device.Server.isSignedInOnline);
        Assert.False(device.Popup.Shown);

        // an address that cannot be used: the attempt fails inside the client, the spinner goes and the panel comes back
        device.Server.ForceLogout();
        // The highest TCP port is 65535, so with 99999 the sending fails in the client and never
        // becomes a network error. UpdateConfig follows because the client is already running with
        // the earlier address.
        ServerConfig.Instance!.apiOverride = "http://127.0.0.1:99999";
        ServerConfig.Instance.UpdateConfig();
        device.SignInFromPanel(Admin, Password);
        Assert.Null(device.Server.userLogged);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.UnknownErrorText), device.Popup.Message);
        Assert.True(device.Panel.isShown);
    }

    /// <summary>
    /// The third row differs from the stored e-mail only by its capital A, so the comparison is
    /// case-sensitive. The fourth has never signed in on this device, so no stored user matches it.
    /// </summary>
    [Theory]
    [InlineData(Admin, Password, true)]
    [InlineData(Admin, "wrong-password", false)]
    [InlineData("Admin@demo.test", Password, false)]
    [InlineData("user@demo.test", Password, false)]
    public void Offline_sign_in_needs_the_exact_email_and_the_password_of_the_stored_user(string email, string password, bool accepted)
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        device.StopPlatform();
        device.Reachable = false;
        device.Restart();
        device.World.Frames(2);
        // The offline restart has already signed the stored user in, so he is signed out first and
        // the result depends on the LogIn call alone.
        device.Server.ForceLogout();
        // Earlier sign-ins may have raised LOGIN too, so only the change from this count is
        // compared.
        int logins = device.Raised(EventManager.LOGIN);

        bool succeeded = false;
        ServerManager.WebError? failure = null;
        device.Server.LogIn(email, password, () => succeeded = true, e => failure = e);
        device.RunUntil(() => succeeded || failure is not null, "the offline sign-in");

        Assert.Equal(accepted, succeeded);
        Assert.Equal(accepted, device.Server.userLogged is { fromDB: true });
        Assert.Equal(accepted ? logins + 1 : logins, device.Raised(EventManager.LOGIN));
        if (!accepted)
        {
            Assert.Equal(0, failure!.Value.responseCode);
            // "Local" in place of an HTTP verb marks an error made on the device, with no request
            // behind it.
            Assert.Equal("Local", failure.Value.method);
            Assert.True(device.Logged("Can't retrieve a user locally saved with this information " + email));
        }
    }

    [Fact]
    public void Platform_not_answering_a_sign_in_signs_the_stored_user_in_only_with_its_password()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        device.StopPlatform();

        // the device has a network but nothing answers: the offline match decides
        device.Restart();
        device.Settle();
        Assert.True(device.Server.userLogged!.fromDB);
        Assert.True(ServerConfig.Instance!.doesNotHaveInternet);
        // The history is searched because later popups may have replaced this one by now.
        Assert.Contains((PopupType.OK, ServerManager.ServerNotAnsweringText), device.Popup.History);

        device.Server.ForceLogout();
        // The unanswered login had set this flag. Clearing it makes the client treat itself as
        // online again, so the next attempt is sent and goes unanswered before the store is asked.
        ServerConfig.Instance!.doesNotHaveInternet = false;
        device.SignInFromPanel(Admin, "another-password");
        Assert.Null(device.Server.userLogged);

        // the device reports a network, so the wait for it ends at once with the sign-in panel
        Assert.Contains((PopupType.WAIT, ServerManager.FirstConnectionWithAccountText), device.Popup.History);
        Assert.True(device.Panel.isShown);
        Assert.False(device.Popup.Shown);
    }

    /// <summary>
    /// In ASCII an accented letter turns into a question mark, so "pété1" and "pâté1" would both
    /// become "p?t?1" and the wrong one would be accepted. The verifier has to be made from the
    /// full text.
    /// </summary>
    [Fact]
    public void Offline_verifier_tells_apart_passwords_that_differ_only_in_accents()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        bool created = false;
        device.Server.SignIn("Inès", "Garnier", "ines@chantier.test", "pâté1", () => created = true, null, null);
        device.Settle();
        Assert.True(created);
        device.SignInFromPanel("ines@chantier.test", "pâté1");
        Assert.Equal("ines@chantier.test", device.Server.userLogged!.email);
        Assert.NotEqual("1", device.Server.userLogged.role);

        device.Reachable = false;
        var outcomes = new List<bool>();
        foreach (string typed in new[] { "pété1", "pâté1" })
        {
            // Null means that no continuation has run yet, which is what RunUntil waits on; false
            // and true are the two results.
            bool? ok = null;
            device.Server.LogIn("ines@chantier.test", typed, () => ok = true, _ => ok = false);
            device.RunUntil(() => ok is not null, "the offline sign-in");
            outcomes.Add(ok!.Value);
        }

        Assert.Equal([false, true], outcomes);
    }

    [Fact]
    public void Account_not_yet_verified_signs_in_as_a_plain_user()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        device.SignInFromPanel("user@demo.test", Password);
        Assert.Equal("user@demo.test", device.Server.userLogged!.email);
        Assert.NotEqual("1", device.Server.userLogged.role);
        Assert.False(device.Panel.isShown);
    }

    [Fact]
    public void Account_creation_answers_409_for_a_taken_email_and_needs_the_network()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);

        ServerManager.WebError? taken = null;
        device.Server.SignIn("A", "B", Admin, "x", () => Assert.Fail("accepted a taken e-mail"), null, e => taken = e);
        device.Settle();
        Assert.Equal(409, taken!.Value.responseCode);
        // isAlreadyHandled tells the caller whether the user has been informed. The 409 is left to
        // the caller, while the offline refusal below has already shown its popup and would
        // otherwise be told twice.
        Assert.False(taken.Value.isAlreadyHandled);

        device.Reachable = false;
        ServerManager.WebError? offline = null;
        device.Server.SignIn("A", "B", "new@chantier.test", "x", null, null, e => offline = e);
        Assert.True(offline!.Value.isAlreadyHandled);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.NeedsInternetText));
    }

    [Fact]
    public void Password_reset_reaches_the_platform_and_fails_offline()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        bool sent = false;
        device.Server.ForgotPassword(Admin, () => sent = true, _ => Assert.Fail("refused"));
        device.Settle();
        Assert.True(sent);
        Assert.Contains(Admin, device.TestRoute(HttpMethod.Get, "_test/password-resets"), StringComparison.Ordinal);

        ServerManager.WebError? bad = null;
        device.Server.ForgotPassword("pas une adresse", () => Assert.Fail("accepted"), e => bad = e);
        device.Settle();
        Assert.Equal(400, bad!.Value.responseCode);

        device.Reachable = false;
        ServerManager.WebError? offline = null;
        device.Server.ForgotPassword(Admin, null, e => offline = e);
        // WebError is a value type, so its contents are compared. With no Settle after the call,
        // the error must arrive before ForgotPassword returns.
        Assert.Equal(new ServerManager.WebError(false), offline);
    }

    [Fact]
    public void Sign_out_shows_the_panel_and_forgets_credentials_but_keeps_the_last_user_id_and_the_token()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        string id = device.Server.userLogged!.id!;

        // Logout only asks. Answering No closes the question and leaves the user signed in, and
        // the sign-out is carried out on Yes.
        device.Server.Logout();
        Assert.True(device.Popup.Showing(PopupType.CHOICE, "Etes-vous sûr de vouloir vous déconnecter ?"));
        device.Popup.Click(PopupChoice.No);
        Assert.NotNull(device.Server.userLogged);
        Assert.False(device.Popup.Shown);

        string token = device.Server.token;
        device.Server.Logout();
        device.Popup.Click(PopupChoice.Yes);
        Assert.Null(device.Server.userLogged);
        // the token stays in memory until the next online sign-in replaces it
        Assert.Equal(token, device.Server.token);
        Assert.True(device.Panel.isShown);
        Assert.False(ProjectManager.Instance!.isProjectsPanelShown);
        MervaneConfiguration row = DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single();
        Assert.Equal("", row.login);
        Assert.Equal("", row.encryptedPassword);
        // The id of the last user stays although login and verifier are emptied. It is not enough
        // by itself to sign that user in at the offline start below.
        Assert.Equal(id, row.userLoggedId);
        Assert.Equal("", device.Row.password);

        // nothing left to sign in with offline: the next offline start asks for a connection
        device.Reachable = false;
        device.Restart();
        device.World.Frames(2);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.FirstConnectionText));
    }

    /// <summary>
    /// The status is 200 in these cases, so the body alone makes the sign-in fail: empty, a token
    /// without a user, an array, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"token\":\"abc\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void Sign_in_answer_without_a_user_is_a_failure(string body)
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 200, Body = body });
        device.SignInFromPanel(Admin, Password);

        Assert.Null(device.Server.userLogged);
        // Matters most for the row that does contain a token: without a user the token must not be
        // kept.
        Assert.Empty(device.Server.token);
        Assert.Equal(0, device.Raised(EventManager.LOGIN));
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.UnknownErrorText));
        Assert.True(device.Panel.isShown);
    }

    /// <summary>
    /// The user part has a lastName but no firstName, while the profile has both. The first name is
    /// therefore "Léa" from the profile, and the last name stays "Own" instead of "Profile".
    /// </summary>
    [Fact]
    public void Sign_in_answer_takes_missing_names_from_the_profile()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        device.Fault(new FaultRule
        {
            Method = "POST",
            Path = "login",
            Status = 200,
            Body = "{\"token\":\"t-1\",\"user\":{\"id\":\"u-1\",\"email\":\"p@demo.test\",\"lastName\":\"Own\",\"profile\":{\"firstName\":\"Léa\",\"lastName\":\"Profile\"}}}",
        });
        device.SignInFromPanel("p@demo.test", Password);
        User user = device.Server.userLogged!;
        Assert.Equal(("Léa", "Own"), (user.firstName, user.lastName));
        Assert.Equal("t-1", device.Server.token);
    }

    /// <summary>
    /// A 401 on other requests starts a new sign-in and a repeat; doing the same for the login
    /// itself would go round in circles. Five refusals are ready, and only one may be used.
    /// </summary>
    [Fact]
    public void Refused_sign_in_with_401_does_not_sign_in_again()
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        FaultRule refusal = device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 401, Times = 5 });
        device.SignInFromPanel(Admin, Password);
        Assert.Equal(1, device.Platform!.Faults.Rules.Single(r => r.Id == refusal.Id).Hits);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.UnknownErrorText));
        Assert.True(device.Panel.isShown);
    }

    /// <summary>
    /// "long" stands for a text built in the test, because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("", Password, ServerManager.EmptyCredentialsText)]
    [InlineData("   ", Password, ServerManager.EmptyCredentialsText)]
    [InlineData(Admin, "", ServerManager.EmptyCredentialsText)]
    [InlineData(null, null, ServerManager.EmptyCredentialsText)]
    [InlineData("long", Password, ServerManager.CredentialsTooLongText)]
    [InlineData(Admin, "long", ServerManager.CredentialsTooLongText)]
    public void Empty_or_oversized_sign_in_inputs_are_refused_on_the_device_and_sent_nowhere(string? email, string? password, string message)
    {
        using var device = new Device();
        device.Run();
        device.World.Frames(2);
        email = email == "long" ? new string('a', ServerManager.MaxEmailLength) + "@demo.test" : email;
        password = password == "long" ? new string('p', ServerManager.MaxPasswordLength + 1) : password;
        // A login that was sent after all would be counted by this rule and answered with 500, so
        // both the hits and the popups would give it away.
        FaultRule watch = device.Fault(new FaultRule { Method = "POST", Path = "login", Status = 500 });

        device.Server.LogInFromUI(email!, password!);
        device.Settle();

        Assert.True(device.Popup.Showing(PopupType.OK, message), device.Popup.Message);
        // A single popup in the whole history means that the "Connexion" wait popup was not opened
        // first.
        Assert.Single(device.Popup.History);
        Assert.Equal(0, device.Platform!.Faults.Rules.Single(r => r.Id == watch.Id).Hits);
        Assert.True(device.Panel.isShown);
        Assert.Null(device.Server.userLogged);
        Assert.True(string.IsNullOrEmpty(device.Row.login));
        Assert.Equal(0, device.Raised(EventManager.LOGIN));

        // an automatic sign-in with nothing stored (after a sign-out) sends nothing either, and says so to its caller
        ServerManager.WebError? failure = null;
        device.Server.AutoLogin(null, e => failure = e);
        device.RunUntil(() => failure is not null, "the refused automatic sign-in");
        Assert.Equal("Local", failure!.Value.method);
        Assert.Equal(0, device.Platform!.Faults.Rules.Single(r => r.Id == watch.Id).Hits);
    }
}
