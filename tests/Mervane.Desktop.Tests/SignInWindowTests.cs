using System.Diagnostics;
using System.Numerics;
using System.Text;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The program's scene in the real window, pointed at the stand-in web platform started as the run
/// script starts it; typed and clicked with real X events, without holds.
/// </summary>
public sealed class SignInWindowTests : IDisposable
{
    // typed as keystrokes: French letters in the e-mail of the refused attempt and in the password
    private const string Password = "Béton-armé çà 42";
    private const string WrongEmail = "frédérique.lefèvre@chantier.fr";

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-signin-window-" + Guid.NewGuid().ToString("N"));
    private Process? _platform;

    public void Dispose()
    {
        if (_platform is { HasExited: false })
        {
            _platform.Kill(true);
            _platform.WaitForExit();
        }

        _platform?.Dispose();
        AppPaths.PrivateDataOverride = null;
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void Typing_the_demo_account_signs_in_after_a_refused_attempt_and_leaves_no_secret_in_the_log_or_the_data()
    {
        (string address, string email) = StartPlatform();
        string data = Path.Combine(_temp, "data");
        var logged = new StringBuilder();
        var run = new WindowRun(data, address)
        {
            Title = "sign-in window test",
            MaxFrames = 3600,
            PacedInput = true,
            OnLog = e =>
            {
                lock (logged)
                {
                    logged.Append(e.Level).Append(' ').AppendLine(e.Message).AppendLine(e.StackTrace);
                }
            },
        };
        Dictionary<string, ScreenPixels> shots = run.Shots;
        var fields = new Dictionary<string, string>();
        Rect emailRect = default, cardRect = default;
        string token = string.Empty;
        TextWriter console = Console.Error;
        var consoleText = new StringWriter();
        Log.WriteToConsole = true;
        Console.SetError(consoleText);
        try
        {
            run.Run(null, "panel", s =>
            {
                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                UIPopup? popup = UIPopup.Instance;
                if (panel is null || popup is null || !s.Ready())
                {
                    return; // the typed keys reach the window first, and each screen gets a few frames to settle
                }

            bool Popup(UIPopup.TypeInformation type, string message) =>
                popup.isShown && popup.currentTypeInformation == type && popup.currentMessage == message;
            switch (s.Step)
            {
                case "panel" when panel.isShown && panel.email!.isFocused:
                    s.Shoot("panel");
                    emailRect = panel.email.rectTransform.GetWorldRect();
                    cardRect = panel.logInContainer!.GetComponent<Image>()!.rectTransform.GetWorldRect();
                    s.Input.Type(WrongEmail);
                    s.Next("wrong email typed");
                    break;
                case "wrong email typed" when panel.email!.text == WrongEmail:
                    s.Input.Key("Tab");
                    s.Next("first tab");
                    break;
                case "first tab" when panel.password!.isFocused:
                    s.Input.Type(Password);
                    s.Next("typed");
                    break;
                case "typed" when panel.password!.text.Length == Password.Length:
                    fields["email"] = panel.email!.text;
                    fields["password"] = panel.password!.text;
                    fields["shown password"] = panel.password.displayedText;
                    s.Shoot("typed");
                    s.Input.Key("Return");
                    s.Next("first wait");
                    break;
                case "first wait" when Popup(UIPopup.TypeInformation.WAIT, "Connexion"):
                    s.Shoot("wait");
                    s.Next("refused");
                    break;
                case "refused" when Popup(UIPopup.TypeInformation.OK, "Mauvais login ou mot de passe. Merci de réessayer"):
                    s.Shoot("refused");
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("refilled");
                    break;
                case "refilled" when !popup.isShown && panel.isShown:
                    fields["refilled email"] = panel.email!.text;
                    fields["refilled password"] = panel.password!.text;

                    // the e-mail is corrected as a user would: click into it, select all, type over it;
                    // each action waits until the window shows the one before, as a user looks
                    s.Input.Click(emailRect);
                    s.Next("email clicked");
                    break;
                case "email clicked" when panel.email!.isFocused:
                    // a chord as a hand types it: Ctrl held while "a" is struck
                    s.Input.Chord("ctrl", "a");
                    s.Next("email selected");
                    break;
                case "email selected" when panel.email!.selectedText == panel.email.text:
                    s.Input.Type(email);
                    s.Next("email typed");
                    break;
                case "email typed" when panel.email!.text == email:
                    s.Input.Key("Tab");
                    s.Next("tabbed");
                    break;
                case "tabbed" when panel.password!.isFocused:
                    s.Input.Type(Password);
                    s.Next("connect");
                    break;
                case "connect" when panel.password!.text.Length == Password.Length:
                    fields["second email"] = panel.email!.text;
                    fields["second password length"] = panel.password!.text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    fields["second password as typed"] = (panel.password.text == Password).ToString();
                    s.Shoot("second typed");
                    Button connect = panel.logInContainer!.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "Se connecter");
                    s.Input.Click(connect.rectTransform.GetWorldRect());
                    s.Next("second wait");
                    break;
                case "second wait" when Popup(UIPopup.TypeInformation.WAIT, "Connexion"):
                    s.Next("signed in");
                    break;
                case "second wait" when ServerManager.Instance is { isSignedInOnline: true }:
                    s.Next("signed in"); // the sign-in was over before a frame could show its popup
                    break;
                case "signed in" when ServerManager.Instance is { isSignedInOnline: true } server && !panel.isShown && !popup.isShown:
                    token = server.token;
                    fields["user"] = server.userLogged!.email ?? string.Empty;
                    fields["last user"] = DatasHandler.Instance!.mervaneConfiguration.userLoggedId ?? string.Empty;
                    s.Shoot("signed in");
                    fields["card shown"] = panel.logInContainer!.activeInHierarchy.ToString();
                    fields["sites shown"] = (Mervane.Projects.ProjectManager.Instance?.projectPanel?.activeInHierarchy ?? false).ToString();
                    s.Quit();
                    break;
            }
            });
        }
        finally
        {
            Console.SetError(console);
            Log.WriteToConsole = false;
        }

        run.SaveShots("signin-");
        Assert.True(run.Steps.Contains("signed in"), "the run stopped before the sign-in ended; steps done: " + string.Join(", ", run.Steps) + "; fields " + string.Join(", ", fields.Where(f => !f.Key.Contains("password", StringComparison.Ordinal) || f.Key.StartsWith("second", StringComparison.Ordinal))) + "\n" + string.Join("\n", run.Failures) + "\n" + consoleText);

        // typed as keystrokes: the accented e-mail as it stands, the password masked
        Assert.Equal(WrongEmail, fields["email"]);
        Assert.Equal(Password, fields["password"]);
        Assert.Equal(new string('•', Password.Length), fields["shown password"]);
        Assert.Equal((WrongEmail, ""), (fields["refilled email"], fields["refilled password"]));
        Assert.Equal(email, fields["user"]);
        Assert.False(string.IsNullOrEmpty(fields["last user"]));

        // the panel: a white card on the light page; the typed e-mail adds dark text to its field
        ScreenPixels panelShot = shots["panel"], typedShot = shots["typed"];
        Assert.True(IsNear(Pixel(panelShot, 100, 400), UiTheme.background), "page " + Pixel(panelShot, 100, 400));
        Assert.True(IsNear(Pixel(panelShot, (int)cardRect.xMin + 12, (int)cardRect.center.Y), UiTheme.surface), "no white card");
        int before = DarkPixels(panelShot, emailRect), after = DarkPixels(typedShot, emailRect);
        Assert.True(after > before + 300, $"the typed e-mail is not drawn in its field ({before} dark pixels before, {after} after)");

        // the WAIT and the refusal popups dim the page; once signed in the card is gone
        foreach (string name in new[] { "wait", "refused" })
        {
            Assert.True(Luminance(Pixel(shots[name], 100, 400)) < Luminance(UiTheme.background.ToColor32()) - 0.2f, "the " + name + " popup does not dim the page");
        }

        // the construction-site list, a white card as well, now takes the middle of the window
        Assert.Equal((false.ToString(), true.ToString()), (fields["card shown"], fields["sites shown"]));

        // every popup text came from the localisation table
        string log = logged.ToString();
        Assert.DoesNotContain("Missing key", log, StringComparison.Ordinal);

        // neither the password nor the token in what was logged (with the console) or in the data folder
        Assert.False(string.IsNullOrEmpty(token));
        string[] places = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(places);
        foreach (string secret in new[] { Password, token })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, consoleText.ToString(), StringComparison.Ordinal);
            foreach (string file in places)
            {
                byte[] bytes = File.ReadAllBytes(file);
                foreach (Encoding encoding in new[] { Encoding.UTF8, Encoding.Unicode })
                {
                    Assert.False(bytes.AsSpan().IndexOf(encoding.GetBytes(secret)) >= 0, "a secret was found in " + file);
                }
            }
        }
    }

    [Fact]
    public void A_sign_in_typed_within_a_frame_or_two_keeps_the_tab_between_the_fields()
    {
        // the window slowed to ten frames a second, so that several keys, the Tab among them, fall
        // within each frame (the window library queues at most 16 keys and 16 characters a frame)
        var run = new WindowRun(Path.Combine(_temp, "data"), "http://127.0.0.1:9") { Title = "fast typing window test", MaxFrames = 600, FramesBetweenSteps = 8 }; // nothing is sent
        string email = "?", password = "?";
        run.Run(null, "panel", s =>
        {
            s.World.Application.targetFrameRate = 10;
            UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
            if (panel is null || !s.Ready())
            {
                return;
            }

            switch (s.Step)
            {
                case "panel" when panel.isShown && panel.email!.isFocused:
                    // back to back, no pause between the fields, a Backspace to mend a typo
                    s.Input.Type("admin@demo.testx");
                    s.Input.Key("BackSpace", "Tab");
                    s.Input.Type("demo-password");
                    s.Next("typed");
                    break;
                case "typed":
                    // at ten frames a second a key struck again waits for a frame that shows it let go,
                    // so the typing takes a few frames to reach the fields: the run ends once the
                    // password field shows every character typed (what they hold is kept either way)
                    (email, password) = (panel.email!.text, panel.password!.text);
                    if (panel.password.displayedText.Length >= "demo-password".Length)
                    {
                        s.Shoot("fast-typing");
                        s.Quit();
                    }

                    break;
            }
        });

        run.SaveShots("signin-");
        run.AssertReached("typed");
        Assert.Equal(("admin@demo.test", "demo-password"), (email, password));
    }

    [Fact]
    public void A_sign_in_typed_at_five_milliseconds_a_key_signs_in_ten_times_out_of_ten()
    {
        // e-mail, Tab, password and Return sent back to back as fast typing sends them; signed out between the tries
        const int Tries = 10;
        (string address, string email) = StartPlatform();
        var run = new WindowRun(Path.Combine(_temp, "data"), address) { Title = "fast sign-in window test", MaxFrames = 40000 };
        var outcomes = new List<string>();
        run.Run(null, "panel", s =>
        {
            UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
            UIPopup? popup = UIPopup.Instance;
            if (panel is null || popup is null || !s.Ready())
            {
                return;
            }

            switch (s.Step)
            {
                case "panel" when panel.isShown && !popup.isShown:
                    s.Input.Click(panel.email!.rectTransform.GetWorldRect());
                    s.Next("focused");
                    break;
                case "focused" when panel.email!.isFocused:
                    if (panel.email.text.Length > 0)
                    {
                        s.Input.Chord("ctrl", "a"); // the last user's e-mail, typed over
                    }

                    s.Input.Type(email, 5);
                    s.Input.Key("Tab");
                    s.Input.Type(Password, 5);
                    s.Input.Key("Return");
                    s.Next("signing in");
                    break;
                case "signing in" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK:
                    outcomes.Add("refused: " + popup.currentMessage + " (e-mail \"" + panel.email!.text + "\", " + panel.password!.text.Length + " characters of password)");
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next(outcomes.Count < Tries ? "panel" : "over");
                    break;
                case "signing in" when ServerManager.Instance is { isSignedInOnline: true } && !panel.isShown && !popup.isShown
                    && Mervane.Projects.ProjectManager.Instance is { projectsLines.Count: > 0 } projects && projects.projectPanel!.activeInHierarchy:
                    outcomes.Add("signed in");
                    if (outcomes.Count == Tries)
                    {
                        s.Quit();
                        break;
                    }

                    s.Input.Click(Ui.RectOf("SignOut"));
                    s.Next("signing out");
                    break;
                case "signing out" when popup.isShown && popup.currentMessage == ServerManager.LogoutQuestion:
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("panel");
                    break;
                case "signing out" when !popup.isShown && s.Wait > 60:
                    // the question closed by the end of the site list's loading: asked again, as a user would
                    s.Input.Click(Ui.RectOf("SignOut"));
                    s.Wait = 0;
                    break;
                case "over":
                    s.Quit();
                    break;
            }
        });

        Assert.True(outcomes.Count(o => o == "signed in") == Tries, "signed in " + outcomes.Count(o => o == "signed in") + " times out of " + Tries + ": "
            + string.Join("; ", outcomes) + "; steps: " + string.Join(", ", run.Steps.TakeLast(12)) + "\n" + string.Join("\n", run.Failures));
        run.AssertRan("signing in");
    }

    /// <summary>Starts the stand-in platform as the run script does and answers its address and first account.</summary>
    private (string Address, string Email) StartPlatform()
    {
        string dll = DesktopProgram.SiblingDll("Mervane.WebPlatform");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_temp, "platform") })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["MERVANE_DEMO_PASSWORD"] = Password;
        _platform = Process.Start(start)!;
        _platform.ErrorDataReceived += (_, _) => { };
        _platform.BeginErrorReadLine();
        string? address = null, email = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((address is null || email is null) && DateTime.UtcNow < deadline)
        {
            string? line = _platform.StandardOutput.ReadLine();
            if (line is null)
            {
                break;
            }

            const string Listening = "Mervane web platform listening on ", Accounts = "Accounts: ";
            if (line.StartsWith(Listening, StringComparison.Ordinal))
            {
                address = line[Listening.Length..].Trim();
            }
            else if (line.StartsWith(Accounts, StringComparison.Ordinal))
            {
                email = line[Accounts.Length..].Split(',')[0].Trim();
            }
        }

        Assert.True(address is not null && email is not null, "the stand-in platform did not start");
        Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);

        // the rest of its output is read and dropped so that it never blocks on a full pipe
        _ = _platform.StandardOutput.ReadToEndAsync();
        return (address!, email!);
    }

    // interface rectangles run from the bottom, pixel rows from the top
    private static Color32 Pixel(ScreenPixels p, int x, int yFromBottom) => p.GetPixel(x, p.height - 1 - yFromBottom);

    private static int DarkPixels(ScreenPixels p, Rect r)
    {
        int dark = 0;
        for (int y = (int)r.yMin + 2; y < (int)r.yMax - 2; y++)
        {
            for (int x = (int)r.xMin + 2; x < (int)r.xMax - 2; x++)
            {
                dark += Luminance(Pixel(p, x, y)) < 0.45f ? 1 : 0;
            }
        }

        return dark;
    }

    private static float Luminance(Color32 c) => ((0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b)) / 255f;

    private static bool IsNear(Color32 a, Color b)
    {
        Color32 c = b.ToColor32();
        return Math.Abs(a.r - c.r) <= 3 && Math.Abs(a.g - c.g) <= 3 && Math.Abs(a.b - c.b) <= 3;
    }
}
