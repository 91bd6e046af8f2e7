using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mervane.Frame;

/// <summary>Text helpers: the MD5 text of a password and accent-free text.</summary>
public static class StringExtensions
{
    /// <summary>
    /// MD5 of the text's 7-bit ASCII bytes (every other character counts as "?"),
    /// as 32 upper-case hexadecimal digits.
    /// </summary>
    public static string ToMD5(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
#pragma warning disable CA5351 // the offline sign-in compares against hashes stored in this form
        byte[] digest = MD5.HashData(Encoding.ASCII.GetBytes(text));
#pragma warning restore CA5351
        return Convert.ToHexString(digest);
    }

    /// <summary>Canonical decomposition, non-spacing marks removed, then canonical composition.</summary>
    public static string RemoveDiacritics(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string decomposed = text.Normalize(NormalizationForm.FormD);
        var builder = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                builder.Append(c);
            }
        }

        return builder.ToString().Normalize(NormalizationForm.FormC);
    }
}
