using System.Numerics;
using Mervane.Engine;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

public partial class ProjectManager
{
    /// <summary>Folder of the filter icons, among the application's assets and in the private data folder.</summary>
    public const string FilterIconsFolder = "filter-icons";

    /// <summary>
    /// The icon of a filter type's icon file: the one built into the application, else the copy kept
    /// on the device, else the platform's (kept for the next time); none when no source has it or the
    /// name is not a plain file name.
    /// </summary>
    public async Task<Sprite?> LoadResourceIcon(string fileName)
    {
        if (!FileSystem.IsSafeName(fileName, false))
        {
            Log.Warning("Refused icon name " + fileName);
            return null;
        }

        string builtIn = Path.Combine(AppPaths.AssetPath, FilterIconsFolder, Path.GetFileNameWithoutExtension(fileName) + ".png");
        if (File.Exists(builtIn) && SpriteFromImage(await File.ReadAllBytesAsync(builtIn).ConfigureAwait(true), fileName) is { } icon)
        {
            return icon;
        }

        return await LoadIcon(fileName).ConfigureAwait(true);
    }

    /// <summary>The icon from the copy kept in the private data folder, else downloaded from the platform and kept.</summary>
    public async Task<Sprite?> LoadIcon(string fileName)
    {
        if (!FileSystem.IsSafeName(fileName, false))
        {
            Log.Warning("Refused icon name " + fileName);
            return null;
        }

        string local = FileSystem.ToPersistentDataPath(fileName, FilterIconsFolder);
        if (local.Length > 0 && File.Exists(local)
            && SpriteFromImage(await File.ReadAllBytesAsync(local).ConfigureAwait(true), fileName) is { } kept)
        {
            return kept;
        }

        Log.Info("This icon does not exist in persistantDataPath, should download it");
        string url = ServerConfig.Url(ServerConfig.Icons) + Uri.EscapeDataString(fileName);
        var request = new WebRequest(url, "GET");
        string? error;
        if (ServerManager.Instance is not { } server)
        {
            error = "No platform client";
        }
        else
        {
            await server.SendPublic(request).ConfigureAwait(true);
            error = request.error ?? (request.responseCode is >= 200 and < 300 ? null : "HTTP " + request.responseCode);
        }

        Texture2D? image = null;
        Sprite? icon = error is null ? SpriteFromLoadedImage(request, out image) : null;
        if (icon is null || image is null)
        {
            Log.Error("Error getting icon with url " + url + " : " + (error ?? "not an image"));
            return null;
        }

        FileSystem.SaveTextureInPersistentDataPath(image.EncodeToPNG(), FilterIconsFolder, fileName);
        return icon;
    }

    /// <summary>Turns the image bytes of a finished request into an icon; none when they are not an image.</summary>
    public static Sprite? SpriteFromLoadedImage(WebRequest request, out Texture2D? image)
    {
        ArgumentNullException.ThrowIfNull(request);
        image = LoadTexture(request.data ?? [], request.url);
        return image is null ? null : SpriteOf(image);
    }

    private static Sprite? SpriteFromImage(byte[] bytes, string name) =>
        LoadTexture(bytes, name) is { } image ? SpriteOf(image) : null;

    private static Texture2D? LoadTexture(byte[] bytes, string name)
    {
        var image = new Texture2D(2, 2, TextureFormat.ARGB32, true) { name = name, filterMode = FilterMode.Bilinear };
        if (bytes.Length == 0 || !image.LoadImage(bytes))
        {
            return null;
        }

        image.Apply();
        return image;
    }

    private static Sprite SpriteOf(Texture2D image) =>
        Sprite.Create(image, new Rect(0, 0, image.width, image.height), Vector2.Zero);
}
