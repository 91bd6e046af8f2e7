using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mervane.WebPlatform;

/// <summary>Ids, IFC GlobalIds, dates and names as the platform writes them.</summary>
internal static class PlatformIds
{
    private const string IfcAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz_$";

    /// <summary>Namespace of the name-based ids of the built-in demo.</summary>
    private static readonly byte[] DemoNamespace = Convert.FromHexString("5c1d3a9e7f2b4c8da0e16b2f9d4c7a31");

    /// <summary>A name-based UUID (RFC 4122 version 5) of <paramref name="name"/>: the same name, the same id.</summary>
    public static string NameUuid(string name)
    {
        var bytes = NameUuidBytes(name);
        var hex = Convert.ToHexStringLower(bytes);
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..]}";
    }

    /// <summary>A 22-character IFC GlobalId derived from <paramref name="name"/>.</summary>
    public static string IfcGlobalId(string name)
    {
        var bytes = NameUuidBytes("ifc:" + name);
        UInt128 value = 0;
        foreach (var b in bytes)
            value = (value << 8) | b;
        var chars = new char[22];
        chars[0] = IfcAlphabet[(int)(value >> 126)];
        for (var i = 1; i < 22; i++)
            chars[i] = IfcAlphabet[(int)((value >> (6 * (21 - i))) & 63)];
        return new string(chars);
    }

    /// <summary>A fresh random id for records the platform creates.</summary>
    public static string NewId() => Guid.NewGuid().ToString("D");

    /// <summary>A date in the platform's form "yyyy-MM-dd'T'HH:mm:ss.fff'Z'".</summary>
    public static string Date(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static string Now() => Date(DateTime.UtcNow);

    /// <summary>
    /// True for an id that can stand in a route and in a file name: letters, digits and '-' only.
    /// </summary>
    public static bool IsPlainId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>
    /// True for a name that is one file name and nothing else: no folder part, no "." or "..",
    /// no drive or stream separator and no control character.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= 255
        && name != "." && name != ".."
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Any(char.IsControl);

    private static byte[] NameUuidBytes(string name)
    {
        var data = new byte[DemoNamespace.Length + Encoding.UTF8.GetByteCount(name)];
        DemoNamespace.CopyTo(data, 0);
        Encoding.UTF8.GetBytes(name, 0, name.Length, data, DemoNamespace.Length);
#pragma warning disable CA5350 // version 5 UUIDs are defined over SHA-1; nothing here is a secret
        var hash = SHA1.HashData(data);
#pragma warning restore CA5350
        var bytes = hash[..16];
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return bytes;
    }
}
