/*
 * Turns the argument list into one options object in a single left-to-right pass. Parse matches
 * each option name exactly and case-sensitively, and hands those that take a value to Value or
 * Number, which move the shared index past it. The first bad argument ends the pass with a
 * FormatException, so a caller gets a complete object or none.
 */
using System.Globalization;

namespace Mervane.Desktop;

/// <summary>The program's command line.</summary>
internal sealed class DesktopOptions
{
    public static readonly string Usage =
        "Usage: Mervane.Desktop [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--width W] [--height H]\n" +
        "  --data-dir DIR     private data folder (else MERVANE_DATA_DIR, else the XDG data home)\n" +
        "  --frames N         quit cleanly after N frames\n" +
        "  --screenshot FILE  save a PNG of the window just before quitting\n" +
        "  --width/--height   window size in pixels (1280 x 800)\n" +
        "  --scenario NAME    after start-up, puts the interface in a state: " + ShellScenario.Names;

    public string? DataDir { get; private set; }

    /// <summary>
    /// Stays 0 when the option is absent; a given count is at least 1, so 0 can only mean that no
    /// limit was asked for.
    /// </summary>
    public int Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 800;

    public bool Help { get; private set; }

    public string? Scenario { get; private set; }

    /// <exception cref="FormatException">An option is unknown, lacks its value or has a wrong one.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        // A repeated option overwrites its earlier value. With "--width 1920 --help", Value moves
        // i from 0 to 1 and the loop's own step then reaches "--help" at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--data-dir":
                    options.DataDir = Value(args, ref i);
                    break;
                case "--frames":
                    options.Frames = Number(args, ref i, 1);
                    break;
                case "--screenshot":
                    options.Screenshot = Value(args, ref i);
                    break;
                case "--width":
                    options.Width = Number(args, ref i, 1);
                    break;
                case "--height":
                    options.Height = Number(args, ref i, 1);
                    break;
                case "--scenario":
                    options.Scenario = Value(args, ref i);
                    if (!ShellScenario.IsKnown(options.Scenario))
                    {
                        throw new FormatException("Scénario inconnu / unknown scenario: " + options.Scenario);
                    }

                    break;
                case "-h":
                case "--help":
                    // Parsing goes on after this, so a wrong option later in the line still
                    // throws.
                    options.Help = true;
                    break;
                default:
                    throw new FormatException("Option inconnue / unknown option: " + arg);
            }
        }

        return options;
    }

    /// <summary>
    /// Expects i on the option's name and leaves it on the value; a missing or blank value throws
    /// before i moves.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
        {
            throw new FormatException("Valeur manquante pour / missing value for " + name);
        }

        return args[++i];
    }

    private static int Number(IReadOnlyList<string> args, ref int i, int minimum)
    {
        // Read before Value advances i, since args[i] is the value afterwards and the error
        // message needs the option.
        string name = args[i];
        string text = Value(args, ref i);
        // NumberStyles.None takes digits only, so "-5", "+5" and "1,280" fail, as does 2147483648,
        // which overflows an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < minimum)
        {
            throw new FormatException("Nombre invalide pour / invalid number for " + name + ": " + text);
        }

        return value;
    }
}
