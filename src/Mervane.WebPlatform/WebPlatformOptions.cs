using System.Globalization;

namespace Mervane.WebPlatform;

/// <summary>Settings of one run of the stand-in platform.</summary>
public sealed class WebPlatformOptions
{
    /// <summary>Environment variable that sets the demo accounts' password.</summary>
    public const string DemoPasswordVariable = "MERVANE_DEMO_PASSWORD";

    /// <summary>Password of the built-in demo accounts unless a setting gives another.</summary>
    public const string DefaultDemoPassword = "demo-password";

    /// <summary>Address to listen on; the host must be a loopback address, port 0 picks a free port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>Dataset folder to serve; none serves the built-in demo construction site.</summary>
    public string? DatasetDirectory { get; set; }

    /// <summary>Folder of the platform's own database and of the uploaded pictures.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Enables the fault-switch routes under "_test/" used by client tests.</summary>
    public bool TestFaults { get; set; }

    /// <summary>Password of the built-in demo accounts.</summary>
    public string DemoPassword { get; set; } = DefaultDemoPassword;

    /// <summary>How long a sign-in token is accepted.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Largest accepted upload body (pictures, report forms).</summary>
    public long MaxUploadBytes { get; set; } = 20L * 1024 * 1024;

    /// <summary>Refused passwords in a row after which an e-mail is answered 429 for <see cref="SignInLockout"/>.</summary>
    public int SignInAttemptLimit { get; set; } = 5;

    /// <summary>How long an e-mail that reached <see cref="SignInAttemptLimit"/> is refused, from its last refusal.</summary>
    public TimeSpan SignInLockout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The clock of token lives, sign-in lockouts, the connection-refusal window and delayed answers (tests move their own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>PBKDF2 iterations of the stored password hashes.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Writes the start banner and request errors to the console.</summary>
    public bool Verbose { get; set; }

    /// <summary>Where answers of status 500 and above are written; none writes them to the console when <see cref="Verbose"/>.</summary>
    public TextWriter? ErrorLog { get; set; }

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Mervane.WebPlatform");

    /// <summary>
    /// Reads the command line: --urls URL, --dataset DIR, --data-dir DIR, --test-faults,
    /// --demo-password TEXT, --token-lifetime SECONDS, --max-upload-mb N. A dataset without
    /// --data-dir keeps its data in a folder of its own (<see cref="DatasetDataDirectory"/>).
    /// The demo password may also come from <see cref="DemoPasswordVariable"/>; the command line wins.
    /// </summary>
    public static WebPlatformOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var options = new WebPlatformOptions { Verbose = true };
        var dataDirectoryGiven = false;
        var fromEnvironment = environment(DemoPasswordVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
            options.DemoPassword = fromEnvironment;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"L'option {arg} attend une valeur.");
                return args[++i];
            }

            switch (arg)
            {
                case "--urls":
                    // the first address of a ';' list, as the ASP.NET option writes several
                    options.Url = Value().Split(';', StringSplitOptions.RemoveEmptyEntries)[0];
                    break;
                case "--dataset":
                    options.DatasetDirectory = Value();
                    break;
                case "--data-dir":
                    options.DataDirectory = Value();
                    dataDirectoryGiven = true;
                    break;
                case "--test-faults":
                    options.TestFaults = true;
                    break;
                case "--demo-password":
                    options.DemoPassword = Value();
                    break;
                case "--token-lifetime":
                    options.TokenLifetime = TimeSpan.FromSeconds(PositiveNumber(arg, Value()));
                    break;
                case "--max-upload-mb":
                    options.MaxUploadBytes = PositiveNumber(arg, Value()) * 1024 * 1024;
                    break;
                default:
                    throw new ArgumentException($"Option inconnue : {arg}");
            }
        }

        // a dataset gets a folder of its own: its accounts and records never meet another dataset's or the demo's
        if (!dataDirectoryGiven && !string.IsNullOrEmpty(options.DatasetDirectory))
            options.DataDirectory = DatasetDataDirectory(options.DatasetDirectory);

        if (string.IsNullOrEmpty(options.DemoPassword))
            throw new ArgumentException("Le mot de passe des comptes de démonstration ne peut pas être vide.");
        return options;
    }

    /// <summary>The data folder of a dataset started without --data-dir: named by the dataset folder and a digest of its full path.</summary>
    public static string DatasetDataDirectory(string datasetDirectory)
    {
        var full = Path.GetFullPath(datasetDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full)))[..12];
        var name = Path.GetFileName(full);
        return Path.Combine(DefaultDataDirectory(), "datasets", (string.IsNullOrEmpty(name) ? "dataset" : name) + "-" + digest);
    }

    private static long PositiveNumber(string option, string text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            throw new ArgumentException($"L'option {option} attend un nombre entier positif, pas « {text} ».");
        return value;
    }
}
