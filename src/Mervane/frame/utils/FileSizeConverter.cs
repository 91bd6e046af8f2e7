/*
 * Turns a byte count into short text by choosing a power of 1024 and dividing the value by it. The
 * int entry point handles the sign and passes the size on to the long overload that does the work.
 */
using System.Globalization;

namespace Mervane.Frame;

/// <summary>Human-readable byte counts ("1.5 KB", "5.00 MB").</summary>
public static class FileSizeConverter
{
    public static readonly string[] SizeSuffixes = ["bytes", "KB", "MB", "GB", "TB", "PB", "EB", "ZB", "YB"];

    public static string Format(int value, int decimalPlaces = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimalPlaces);
        if (value < 0)
        {
            // Widening before negating keeps int.MinValue from overflowing.
            return "-" + Format(-(long)value);
        }

        return Format(value, decimalPlaces, CultureInfo.InvariantCulture);
    }

    private static string Format(long value) => Format(value, 1, CultureInfo.InvariantCulture);

    private static string Format(long value, int decimalPlaces, CultureInfo culture)
    {
        // Zero has no finite logarithm, so it cannot reach the unit calculation.
        if (value == 0)
        {
            return string.Format(culture, "{0:N" + decimalPlaces + "} bytes", 0);
        }

        int mag = (int)(Math.Log(value) / Math.Log(1024));
        decimal size = value / (decimal)(1L << (10 * mag));
        // Avoids four-digit results: 1000 bytes starts at mag 0, becomes 0.9765625 and prints as
        // "1.0 KB".
        if (Math.Round(size, decimalPlaces, MidpointRounding.ToEven) >= 1000)
        {
            mag += 1;
            size /= 1024;
        }

        int shown = mag <= 1 ? decimalPlaces : 2;
        return size.ToString("N" + shown, culture) + " " + SizeSuffixes[mag];
    }
}
