using System.Text;
using Ringleader.Engine;

namespace Ringleader.Desktop;

/// <summary>
/// Texts ready to draw, kept by string instance: the sprite tags split out and each piece of text
/// as zero-terminated UTF-8 that the font functions read in place (no native copy per call). A
/// string drawn every frame is prepared once; entries unused for a while are forgotten.
/// </summary>
internal sealed class RichTextCache
{
    private const int PruneEvery = 120;
    private const int KeepUnused = 60;

    private readonly Dictionary<string, PreparedText> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<RichTextRun> _runs = new();
    private readonly List<string> _stale = new();
    private readonly int _spriteCount;
    private int _frame;

    public RichTextCache(int spriteCount) => _spriteCount = spriteCount;

    public int Count => _entries.Count;

    public PreparedText Get(string text)
    {
        if (!_entries.TryGetValue(text, out var entry))
        {
            entry = Prepare(text);
            _entries[text] = entry;
        }
        entry.LastUsed = _frame;
        return entry;
    }

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame()
    {
        if (++_frame % PruneEvery != 0) return;
        _stale.Clear();
        foreach (var (text, entry) in _entries)
            if (_frame - entry.LastUsed > KeepUnused) _stale.Add(text);
        foreach (var text in _stale) _entries.Remove(text);
        _stale.Clear();
    }

    private PreparedText Prepare(string text)
    {
        RichText.Parse(text, _runs, _spriteCount);
        var pieces = new List<Piece>(_runs.Count);
        int line = 0;
        foreach (var run in _runs)
        {
            switch (run.kind)
            {
                case RichTextRunKind.Text:
                    var span = text.AsSpan(run.start, run.length);
                    var bytes = new byte[Encoding.UTF8.GetByteCount(span) + 1];
                    Encoding.UTF8.GetBytes(span, bytes);
                    pieces.Add(new Piece(bytes, -1, line));
                    break;
                case RichTextRunKind.Sprite:
                    pieces.Add(new Piece(null, run.sprite, line));
                    break;
                case RichTextRunKind.LineBreak:
                    line++;
                    break;
            }
        }
        return new PreparedText(pieces.ToArray(), line + 1);
    }
}

/// <summary>A piece of a line: UTF-8 text, or a sprite when <see cref="Utf8"/> is null.</summary>
internal readonly record struct Piece(byte[]? Utf8, int Sprite, int Line);

internal sealed class PreparedText
{
    public PreparedText(Piece[] pieces, int lineCount)
    {
        Pieces = pieces;
        LineCount = lineCount;
        Widths = new float[pieces.Length];
        LineWidths = new float[lineCount];
    }

    public Piece[] Pieces { get; }
    public int LineCount { get; }
    public int LastUsed { get; set; }

    /// <summary>Each piece's width in pixels at the measured size.</summary>
    public float[] Widths { get; }

    public float[] LineWidths { get; }

    // What the widths were measured for.
    public FontFace? MeasuredFace;
    public float MeasuredSize = -1f;
    public float MeasuredSpacing;
}
