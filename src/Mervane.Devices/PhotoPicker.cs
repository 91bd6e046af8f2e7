using Mervane.Engine;

namespace Mervane.Devices;

/// <summary>The answer to the camera permission.</summary>
public enum CameraPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>
/// The device's camera for record photos. The permission answer is a setting (to reach the
/// refusal paths); asking turns ShouldAsk into <see cref="answerWhenAsked"/>. A picture is either
/// a file of <see cref="pickFolder"/> when one is set (in turn, by name), or the camera image at
/// the device's pose, written as a JPEG of at most the given long side in the private data
/// folder. Cancelling, a refused permission or a failed write gives no path.
/// </summary>
public static class PhotoPicker
{
    /// <summary>Folder of the pictures taken, under the private data folder.</summary>
    public const string CameraFolder = "camera";


    public static CameraPermission permission { get => W.permission; set => W.permission = value; }

    public static CameraPermission answerWhenAsked { get => W.answerWhenAsked; set => W.answerWhenAsked = value; }

    /// <summary>A folder whose images are handed out instead of camera images (none: the camera).</summary>
    public static string? pickFolder { get => W.pickFolder; set => W.pickFolder = value; }

    /// <summary>When set, the next picture is cancelled by the user.</summary>
    public static bool cancelNext { get => W.cancelNext; set => W.cancelNext = value; }

    /// <summary>Renders the camera image at a size (set by the simulated device; none: no camera).</summary>
    public static Func<int, int, Texture2D?>? cameraImage { get => W.cameraImage; set => W.cameraImage = value; }

    /// <summary>True when the last picture taken could not be written (full disk, folder refusing writes), not cancelled.</summary>
    public static bool lastPictureFailed => W.lastPictureFailed;

    public static CameraPermission CheckPermission() => permission;

    /// <summary>Asks the user; the callback gets the answer, which stays.</summary>
    public static void RequestPermission(Action<CameraPermission>? callback = null)
    {
        if (permission == CameraPermission.ShouldAsk)
        {
            permission = answerWhenAsked;
        }

        callback?.Invoke(permission);
    }

    /// <summary>Takes a picture; the callback gets its file's path, or none ("Null path" is logged).</summary>
    public static void TakePicture(Action<string?> callback, int maxSize = 1280)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string? path = null;
        W.lastPictureFailed = false;
        try
        {
            path = Take(maxSize);
        }
        catch (IOException e)
        {
            W.lastPictureFailed = true;
            Log.Error("The picture could not be written: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            W.lastPictureFailed = true;
            Log.Error("The picture could not be written: " + e.Message);
        }

        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Null path");
            path = null;
        }

        callback(path);
    }

    /// <summary>
    /// An image file read into a texture that stays readable, scaled down to a long side of maxSize when that is
    /// positive and turned upright as its EXIF orientation says; none when it cannot be read or is larger than a
    /// photo can be (<see cref="PictureIntake"/> tells which).
    /// </summary>
    public static Texture2D? LoadImageAtPath(string path, int maxSize = -1, bool markNonReadable = false, bool generateMipmaps = true, bool linearColorSpace = false)
    {
        _ = markNonReadable;
        _ = generateMipmaps;
        _ = linearColorSpace;
        return string.IsNullOrEmpty(path) ? null : PictureIntake.FromFile(path, maxSize).picture;
    }

    private static string? Take(int maxSize)
    {
        if (cancelNext)
        {
            cancelNext = false;
            return null;
        }

        if (permission != CameraPermission.Granted)
        {
            Log.Warning("Camera permission not granted");
            return null;
        }

        if (pickFolder is { } folder)
        {
            string[] files = Directory.Exists(folder)
                ? Directory.GetFiles(folder).Where(IsImage).OrderBy(f => f, StringComparer.Ordinal).ToArray()
                : [];
            return files.Length == 0 ? null : files[W._picked++ % files.Length];
        }

        int longSide = Math.Clamp(maxSize, 16, 4096);
        int shortSide = longSide * 3 / 4;
        Texture2D? image = cameraImage?.Invoke(longSide, shortSide);
        if (image is null)
        {
            return null;
        }

        string directory = Path.Combine(AppPaths.PrivateDataPath, CameraFolder);
        Directory.CreateDirectory(directory);
        string target = Path.Combine(directory, "photo_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8] + ".jpg");
        string temporary = target + ".part";
        try
        {
            File.WriteAllBytes(temporary, image.EncodeToJPG(90));
            File.Move(temporary, target);
        }
        catch
        {
            // a full disk or a read-only folder leaves no half picture behind
            File.Delete(temporary);
            throw;
        }

        return target;
    }

    private static bool IsImage(string file)
    {
        string e = Path.GetExtension(file).ToLowerInvariant();
        return e is ".jpg" or ".jpeg" or ".png";
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public CameraPermission permission = CameraPermission.Granted;
        public CameraPermission answerWhenAsked = CameraPermission.Granted;
        public string? pickFolder;
        public bool cancelNext;
        public Func<int, int, Texture2D?>? cameraImage;
        public int _picked;
        public bool lastPictureFailed;
    }
}
