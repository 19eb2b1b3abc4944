namespace Ringleader.Engine;

public enum RichTextRunKind { Text, Sprite, LineBreak }

/// <summary>
/// One piece of a rich text: characters <see cref="start"/> to <see cref="start"/> +
/// <see cref="length"/> of the source, which are plain text, a sprite tag showing
/// <see cref="sprite"/>, or a line break.
/// </summary>
public readonly record struct RichTextRun(RichTextRunKind kind, int start, int length, int sprite = -1);

/// <summary>
/// Splits texts with inline sprite tags into runs. A tag is "&lt;sprite=N&gt;" with N a decimal
/// number ("sprite" in any case, an optional minus sign). A well-formed tag whose number is not a
/// sprite of the sheet (below 0, too large) is dropped; anything else that looks like a tag but is
/// not one ("&lt;sprite=&gt;", "&lt;sprite=a&gt;", an unclosed "&lt;sprite=3") stays as text.
/// "\n" is a line break; "\r" is dropped.
/// </summary>
public static class RichText
{
    private const string TagStart = "<sprite=";

    /// <summary>
    /// Appends the runs of <paramref name="text"/> to <paramref name="runs"/> (cleared first).
    /// Neighbouring text stays in one run. Does not allocate once the list has room.
    /// </summary>
    public static void Parse(string? text, List<RichTextRun> runs, int spriteCount)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        int textStart = -1;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n' || c == '\r')
            {
                Flush(runs, ref textStart, i);
                if (c == '\n') runs.Add(new RichTextRun(RichTextRunKind.LineBreak, i, 1));
                i++;
                continue;
            }
            if (c == '<' && TryTag(text, i, out int tagLength, out long number))
            {
                Flush(runs, ref textStart, i);
                if (number >= 0 && number < spriteCount)
                    runs.Add(new RichTextRun(RichTextRunKind.Sprite, i, tagLength, (int)number));
                i += tagLength;
                continue;
            }
            if (textStart < 0) textStart = i;
            i++;
        }
        Flush(runs, ref textStart, text.Length);
    }

    /// <summary>The number of sprites that <paramref name="text"/> shows (tags in range).</summary>
    public static int CountSprites(string? text, int spriteCount)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int n = 0;
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
            if (TryTag(text, i, out _, out long number) && number >= 0 && number < spriteCount) n++;
        return n;
    }

    private static void Flush(List<RichTextRun> runs, ref int textStart, int end)
    {
        if (textStart < 0) return;
        runs.Add(new RichTextRun(RichTextRunKind.Text, textStart, end - textStart));
        textStart = -1;
    }

    /// <summary>Reads a sprite tag at <paramref name="at"/>; the number saturates far beyond any sheet.</summary>
    private static bool TryTag(string text, int at, out int length, out long number)
    {
        length = 0;
        number = 0;
        if (string.Compare(text, at, TagStart, 0, TagStart.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int i = at + TagStart.Length;
        bool negative = false;
        if (i < text.Length && text[i] == '-') { negative = true; i++; }
        int digitsStart = i;
        while (i < text.Length && text[i] >= '0' && text[i] <= '9')
        {
            if (number < int.MaxValue) number = number * 10 + (text[i] - '0');
            i++;
        }
        if (i == digitsStart || i >= text.Length || text[i] != '>') return false;
        if (negative) number = -number;
        length = i + 1 - at;
        return true;
    }
}
