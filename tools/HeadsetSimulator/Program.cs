/*
 * Runs a HeadsetServer from a console loop, using settings that start from DefaultRun and are
 * overridden by the command line. Arguments are read and the picture is loaded or drawn before the
 * server is created, so a bad option or unreadable file ends the run before anything is broadcast.
 * Each pass of the loop calls Frame, queues the transfers when a client becomes ready, then sleeps
 * for what is left of the frame. Ctrl+C or the duration ends the loop, and Stop runs after it.
 * SamplePicture supplies the default image and reads the dimensions that go into each transfer's
 * metadata.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mervane.Headset;
using Mervane.HeadsetSimulator;
using StbImageWriteSharp;

// A stand-in for the mixed-reality headset: broadcasts itself, accepts the tablet and, once the tablet
// is ready, sends it one transfer of each kind asked (a picture with the record's metadata).
var options = new HeadsetServerOptions();
string viewId = string.Empty;
string elementId = string.Empty;
string? picturePath = null;
var kinds = DefaultRun.kinds.ToList();
bool? first = DefaultRun.first;
bool? second = DefaultRun.second;
int fps = 60;
double duration = double.PositiveInfinity;
Vector3 position = DefaultRun.position;
Vector3 rotation = DefaultRun.rotation;

for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then lands on the next option. When no value
    // follows, i has not moved and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("A value is missing after " + args[i]);
    int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--view": viewId = Next(); break;
        case "--element": elementId = Next(); break;
        case "--picture": picturePath = Next(); break;
        // Names match in any letter case and an unknown one throws. The order given here is the
        // order of sending.
        case "--send": kinds = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(k => Enum.Parse<ClientBehaviour.Localisation3dKind>(k, true)).ToList(); break;
        case "--first": first = Status(Next()); break;
        case "--second": second = Status(Next()); break;
        case "--broadcast-address": options.broadcastAddress = Next(); break;
        case "--discovery-port": options.discoveryPort = NextInt(); break;
        case "--port": options.serverPort = NextInt(); break;
        case "--key": options.broadcastKey = NextInt(); break;
        case "--version": options.broadcastVersion = NextInt(); break;
        case "--subversion": options.broadcastSubVersion = NextInt(); break;
        case "--fps": fps = NextInt(); break;
        case "--duration": duration = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--help":
            Console.WriteLine("HeadsetSimulator --view ID --element ID [--send annotation,avancement,reservation] [--picture FILE.png|jpg] [--first true|false|none] [--second ...] [--broadcast-address 127.0.0.1] [--discovery-port 47777] [--port 7777] [--key 2222] [--version 1] [--subversion 1] [--fps 60] [--duration SECONDS]");
            return 0;
        default:
            Console.Error.WriteLine("Unknown option " + args[i] + " (--help lists them)");
            return 2;
    }
}

byte[] picture = picturePath is null ? SamplePicture.Png(DefaultRun.pictureWidth, DefaultRun.pictureHeight) : File.ReadAllBytes(picturePath);
(int width, int height) = SamplePicture.SizeOf(picture);
using var server = new HeadsetServer(options);
server.Start();
Console.WriteLine("Listening on " + options.bindAddress + ":" + server.port + ", broadcasting to " + options.broadcastAddress + ":" + options.discoveryPort);
server.TransferCompleted += s => Console.WriteLine("Transfer " + s.transmissionId + " sent (" + s.sent + " bytes" + (s.error ? ", in error" : string.Empty) + ")");

bool sentToReady = false;
var clock = Stopwatch.StartNew();
using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the process alive after Ctrl+C, so the loop can end by itself and server.Stop still
    // runs.
    e.Cancel = true;
    quit.Set();
};

// 60 fps gives about 16.7 ms; zero or less gives 0, and the loop then never sleeps.
double frame = fps > 0 ? 1.0 / fps : 0;
while (!quit.IsSet && clock.Elapsed.TotalSeconds < duration)
{
    double start = clock.Elapsed.TotalSeconds;
    server.Frame();
    // Sends one batch when the ready count leaves zero. The flag clears only once the count is
    // back at zero, so a client that becomes ready while another still is starts no new batch.
    if (!sentToReady && server.readyClients > 0)
    {
        sentToReady = true;
        // Numbering restarts at 1 for each batch.
        int id = 1;
        foreach (ClientBehaviour.Localisation3dKind kind in kinds)
        {
            server.Send(id++, picture, new TransferMetadata(width, height, viewId, elementId, position, rotation, kind, first, second));
        }
    }
    else if (server.readyClients == 0)
    {
        sentToReady = false;
    }

    // A pass that took 5 ms of a 16.7 ms frame sleeps about 11.7 ms; an overrun is not made up
    // later.
    double left = frame - (clock.Elapsed.TotalSeconds - start);
    if (left > 0)
    {
        Thread.Sleep(TimeSpan.FromSeconds(left));
    }
}

server.Stop();
return 0;

// Any other text, a misspelling included, gives null just as "none" does.
static bool? Status(string text) => text.ToUpperInvariant() switch
{
    "TRUE" or "1" => true,
    "FALSE" or "0" => false,
    _ => null,
};

/// <summary>A small picture made on the spot: a gradient with a frame, encoded as PNG.</summary>
public static class SamplePicture
{
    public static byte[] Png(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Rows run top to bottom at three bytes a pixel: with width 100, x = 2 and y = 1
                // start at byte 306.
                int i = ((y * width) + x) * 3;
                bool border = x < 4 || y < 4 || x >= width - 4 || y >= height - 4;
                // Multiplying before the integer division keeps the gradient; the result stays
                // below 255, so the cast loses nothing.
                rgb[i] = border ? (byte)30 : (byte)(x * 255 / width);
                rgb[i + 1] = border ? (byte)90 : (byte)(y * 255 / height);
                rgb[i + 2] = border ? (byte)200 : (byte)128;
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>The size a PNG or JPEG file gives itself; (0, 0) when it is not one.</summary>
    public static (int Width, int Height) SizeOf(byte[] file)
    {
        using var stream = new MemoryStream(file, false);
        StbImageSharp.ImageInfo? info = StbImageSharp.ImageInfo.FromStream(stream);
        return info is { } i ? (i.Width, i.Height) : (0, 0);
    }
}
