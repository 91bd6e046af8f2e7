/*
 * Starts the desktop program and turns its outcome into a process exit code. Main parses the
 * arguments and answers a usage error or a help request before any world exists. Otherwise it
 * creates the world and the window host, lets DesktopScene fill both, and hands control to the
 * host's Run. Zero means that help was shown or Run returned.
 */
using Mervane.Engine;
using Mervane.Host;

namespace Mervane.Desktop;

internal static class Program
{
    private const int ExitUsage = 2;
    private const int ExitNoWindow = 3;
    private const int ExitFailure = 1;

    private static int Main(string[] args)
    {
        OwnerOnlyFiles.ForThisProcess();
        Log.WriteToConsole = true;
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            // Usage errors go to the error stream, while requested help goes to standard output.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        try
        {
            if (options.DataDir is not null)
            {
                // Set before PrivateDataPath is first read below; without the option the override
                // is left alone.
                AppPaths.PrivateDataOverride = options.DataDir;
            }

            Log.Info("Private data folder: " + AppPaths.PrivateDataPath);
            var world = new World();
            TaskFailures.LogUnobservedFailures();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions
            {
                Width = options.Width,
                Height = options.Height,
                MaxFrames = options.Frames,
                ScreenshotPath = options.Screenshot,
            });
            // The scene and its render passes must be in place before Run draws the first frame.
            DesktopScene.Build(world, host, options);
            host.Run();
            return 0;
        }
        catch (HostWindowException e)
        {
            // Caught ahead of the general handler, so a window failure exits with 3 rather than 1.
            Console.Error.WriteLine("Impossible d'ouvrir la fenêtre / could not open the window: " + e.Message);
            return ExitNoWindow;
        }
#pragma warning disable CA1031 // the program's last word: report whatever went wrong and fail
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e);
            Console.Error.WriteLine("Erreur inattendue, le programme s'arrête : " + e.Message);
            Console.Error.WriteLine("Unexpected error, the program stops: " + e.Message);
            return ExitFailure;
        }
    }
}
