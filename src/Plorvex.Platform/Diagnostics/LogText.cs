using System.Globalization;
using System.Text;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// Text from outside (the command line, files, the network) as it goes into a log line: in double quotes, with
/// quotes, backslashes and control characters escaped, so it can never start a line of its own or pass for the
/// log's own words.
/// </summary>
public static class LogText
{
    public static string Quote(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }
        var builder = new StringBuilder(text.Length + 2).Append('"');
        Append(builder, text, escapeQuotes: true);
        return builder.Append('"').ToString();
    }

    /// <summary>
    /// <paramref name="text"/> with control characters escaped and nothing else changed: what the logger does to
    /// every message, so that no value, quoted or not, can end a line.
    /// </summary>
    public static string EscapeControls(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                var builder = new StringBuilder(text.Length + 8);
                Append(builder, text, escapeQuotes: false);
                return builder.ToString();
            }
        }
        return text;
    }

    private static void Append(StringBuilder builder, string text, bool escapeQuotes)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '"' when escapeQuotes: builder.Append("\\\""); break;
                case '\\' when escapeQuotes: builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u0085')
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
    }
}
