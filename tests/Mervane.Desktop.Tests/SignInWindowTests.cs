using System.Diagnostics;
using System.Numerics;
using System.Text;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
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
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        (string address, string email) = StartPlatform();
        string data = Path.Combine(_temp, "data");
        AppPaths.PrivateDataOverride = data;
        var logged = new StringBuilder();
        void OnLog(LogEntry e)
        {
            lock (logged)
            {
                logged.Append(e.Level).Append(' ').AppendLine(e.Message).AppendLine(e.StackTrace);
            }
        }

        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        var fields = new Dictionary<string, string>();
        Rect emailRect = default, cardRect = default;
        string token = string.Empty;
        IReadOnlyList<string> failures = [];
        TextWriter console = Console.Error;
        var consoleText = new StringWriter();
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, address);
        Log.MessageReceived += OnLog;
        Log.WriteToConsole = true;
        Console.SetError(consoleText);
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 3600, Multisampling = false, Title = "sign-in window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);

            string step = "panel";
            int wait = 0;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                UIPopup? popup = UIPopup.Instance;
                if (panel is null || popup is null || !input.Idle || ++wait < 4)
                {
                    return; // the typed keys reach the window first, and each screen gets a few frames to settle
                }

                bool Popup(UIPopup.TypeInformation type, string message) =>
                    popup.isShown && popup.currentTypeInformation == type && popup.currentMessage == message;
                void Next(string name)
                {
                    steps.Add(step);
                    step = name;
                    wait = 0;
                }

                switch (step)
                {
                    case "panel" when panel.isShown && panel.email!.isFocused:
                        shots["panel"] = ScreenCapture.Capture(true);
                        emailRect = panel.email.rectTransform.GetWorldRect();
                        cardRect = panel.logInContainer!.GetComponent<Image>()!.rectTransform.GetWorldRect();
                        input.Type(WrongEmail);
                        input.Key("Tab");
                        input.Type(Password);
                        Next("typed");
                        break;
                    case "typed":
                        fields["email"] = panel.email!.text;
                        fields["password"] = panel.password!.text;
                        fields["shown password"] = panel.password.displayedText;
                        shots["typed"] = ScreenCapture.Capture(true);
                        input.Key("Return");
                        Next("first wait");
                        break;
                    case "first wait" when Popup(UIPopup.TypeInformation.WAIT, "Connexion"):
                        shots["wait"] = ScreenCapture.Capture(true);
                        Next("refused");
                        break;
                    case "refused" when Popup(UIPopup.TypeInformation.OK, "Mauvais login ou mot de passe. Merci de réessayer"):
                        shots["refused"] = ScreenCapture.Capture(true);
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("refilled");
                        break;
                    case "refilled" when !popup.isShown && panel.isShown:
                        fields["refilled email"] = panel.email!.text;
                        fields["refilled password"] = panel.password!.text;

                        // the e-mail is corrected as a user would: click into it, select all, type over it
                        input.Click(emailRect);
                        input.Key("ctrl+a");
                        input.Type(email);
                        input.Key("Tab");
                        input.Type(Password);
                        Next("connect");
                        break;
                    case "connect":
                        Button connect = panel.logInContainer!.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "Se connecter");
                        input.Click(connect.rectTransform.GetWorldRect());
                        Next("second wait");
                        break;
                    case "second wait" when Popup(UIPopup.TypeInformation.WAIT, "Connexion"):
                        Next("signed in");
                        break;
                    case "signed in" when ServerManager.Instance is { isSignedInOnline: true } server && !panel.isShown && !popup.isShown:
                        token = server.token;
                        fields["user"] = server.userLogged!.email ?? string.Empty;
                        fields["last user"] = DatasHandler.Instance!.mervaneConfiguration.userLoggedId ?? string.Empty;
                        shots["signed in"] = ScreenCapture.Capture(true);
                        fields["card shown"] = panel.logInContainer!.activeInHierarchy.ToString();
                        fields["sites shown"] = (Mervane.Projects.ProjectManager.Instance?.projectPanel?.activeInHierarchy ?? false).ToString();
                        Next("done");
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            Console.SetError(console);
            Log.WriteToConsole = false;
            Log.MessageReceived -= OnLog;
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        SaveShots(shots);
        Assert.True(steps.Contains("signed in"), "the run stopped before the sign-in ended; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures) + "\n" + consoleText);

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

    private static void SaveShots(Dictionary<string, ScreenPixels> shots)
    {
        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string name, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "signin-" + name.Replace(' ', '-') + ".png"));
        }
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
