/*
 * Builds a flat JSON object as text, without a serializer. ToJSONString writes the punctuation in
 * the order the source yields its pairs, and sends both key and value through AppendQuoted, which
 * appends to the same StringBuilder. Values come out as strings, so a number passed as text stays
 * quoted.
 */
using System.Globalization;
using System.Text;

namespace Mervane.Frame;

/// <summary>The flat JSON object written as the body of the platform's PUT requests.</summary>
public static class DictionaryExtensions
{
    /// <summary>"{" + "\"key\":\"value\"" entries joined by "," + "}", keys and values escaped as JSON strings.</summary>
    public static string ToJSONString(this IEnumerable<KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        // An empty map gives "{}", and a key yielded twice is written twice, since nothing here
        // merges pairs.
        var builder = new StringBuilder("{");
        bool first = true;
        foreach (KeyValuePair<string, string> entry in map)
        {
            if (!first)
            {
                builder.Append(',');
            }

            first = false;
            AppendQuoted(builder, entry.Key);
            builder.Append(':');
            AppendQuoted(builder, entry.Value);
        }

        return builder.Append('}').ToString();
    }

    /// <summary>
    /// A null text is written as an empty string, not as the JSON literal null.
    /// </summary>
    private static void AppendQuoted(StringBuilder builder, string? text)
    {
        builder.Append('"');
        foreach (char c in text ?? string.Empty)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        builder.Append('"');
    }
}
