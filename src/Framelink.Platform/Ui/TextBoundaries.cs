using System.Globalization;

namespace Framelink.Platform.Ui;

/// <summary>
/// Where a caret may stand in UTF-16 text: between whole user-perceived characters (a surrogate
/// pair, an emoji with its modifiers and joiners, a letter with its accents stay whole), and the
/// word edges Ctrl+arrows and Ctrl+Backspace move to.
/// </summary>
public static class TextBoundaries
{
    public static int Next(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    public static int Previous(string text, int index)
    {
        if (index <= 0) return 0;
        int at = 0;
        while (true)
        {
            int next = Next(text, at);
            if (next >= index) return at;
            at = next;
        }
    }

    /// <summary>The boundary at or before <paramref name="index"/>: a caret never splits a character.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int at = 0;
        while (at < index)
        {
            int next = Next(text, at);
            if (next > index) break;
            at = next;
        }
        return at;
    }

    /// <summary>The start of the word before <paramref name="index"/> (spaces and punctuation before it skipped).</summary>
    public static int PreviousWord(string text, int index)
    {
        int i = index;
        while (i > 0 && !IsWordChar(text, Previous(text, i))) i = Previous(text, i);
        while (i > 0 && IsWordChar(text, Previous(text, i))) i = Previous(text, i);
        return i;
    }

    /// <summary>The end of the word after <paramref name="index"/> (spaces and punctuation before it skipped).</summary>
    public static int NextWord(string text, int index)
    {
        int i = index;
        while (i < text.Length && !IsWordChar(text, i)) i = Next(text, i);
        while (i < text.Length && IsWordChar(text, i)) i = Next(text, i);
        return i;
    }

    /// <summary>How many whole characters lie before <paramref name="index"/>.</summary>
    public static int CountBefore(string text, int index)
    {
        int n = 0;
        for (int at = 0; at < index && at < text.Length; at = Next(text, at)) n++;
        return n;
    }

    /// <summary>Cuts <paramref name="text"/> to at most <paramref name="maxLength"/> UTF-16 units without splitting a character.</summary>
    public static string Cut(string text, int maxLength) => text.Length <= maxLength ? text : text[..Snap(text, maxLength)];

    static bool IsWordChar(string text, int index) => char.IsLetterOrDigit(text, index) || text[index] == '_';
}
