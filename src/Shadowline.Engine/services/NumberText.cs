namespace Shadowline.Engine;

/// <summary>Telling a number that is too large from text that is not a number at all.</summary>
public static class NumberText
{
    /// <summary>Digits with an optional sign: a number whose only trouble can be its size.</summary>
    public static bool IsWholeNumber(string text)
    {
        int start = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        if (start >= text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }
}
