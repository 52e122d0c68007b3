using System.Globalization;
using System.Text;

namespace Shadowline.Engine;

/// <summary>
/// Makes text from outside (files, arguments, exception messages) safe to show on one line:
/// line breaks, other control characters and invisible format characters are written as escapes,
/// so a log entry stays one line and a terminal never receives raw control bytes.
/// </summary>
public static class TextEscape
{
    /// <summary>The text with \n, \r, \t, \0 and \uXXXX escapes; the same string when nothing needed escaping.</summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first)) first += char.IsHighSurrogate(text[first]) ? 2 : 1;
        if (first >= text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb.Append(c);
                if (char.IsHighSurrogate(c)) sb.Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The text escaped and in single quotes, as messages quote what they were given.</summary>
    public static string Quote(string text) => "'" + Escape(text) + "'";

    /// <summary>Control characters, lone surrogates and invisible format characters (bidi overrides, zero widths).</summary>
    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return true; // a low surrogate not after a high one
        return char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
    }
}
