/*
 * Pins down the cache that turns rich text into drawable pieces: its splitting and reuse in one
 * test, its forgetting in the other. Entries age by frames, so a text stays only while Get is
 * called for it between EndFrame calls.
 */
using System.Text;
using Ringleader.Desktop;

namespace Ringleader.Tests.Game.Ui;

public class RichTextCacheTests
{
    private static string Utf8(Piece p) => p.Utf8 == null ? "#" + p.Sprite : Encoding.UTF8.GetString(p.Utf8, 0, p.Utf8.Length - 1);

    [Fact]
    public void A_text_is_prepared_once_per_string_and_split_into_lines_of_text_and_sprites()
    {
        var cache = new RichTextCache(spriteCount: 20);
        // With 20 sprites, index 7 gives a piece but 25 is out of range and leaves none, so the
        // second line holds only its text.
        string label = "Rex <sprite=7> 12\n<sprite=25>Zoë";
        var prepared = cache.Get(label);

        Assert.Equal(2, prepared.LineCount);
        Assert.Equal(new[] { "Rex ", "#7", " 12", "Zoë" }, prepared.Pieces.Select(Utf8));
        Assert.Equal(new[] { 0, 0, 0, 1 }, prepared.Pieces.Select(p => p.Line));
        Assert.All(prepared.Pieces.Where(p => p.Utf8 != null), p => Assert.Equal(0, p.Utf8![^1])); // zero-terminated

        // The counter is per thread, so work on other threads cannot disturb the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Assert.Same(prepared, cache.Get(label));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Texts_no_longer_drawn_are_forgotten_and_those_drawn_every_frame_are_kept()
    {
        var cache = new RichTextCache(spriteCount: 20);
        string kept = "KILLS: 3";
        for (int frame = 0; frame < 240; frame++)
        {
            cache.Get(kept);
            cache.Get("00:" + frame); // a new string every frame, as a clock would make
            cache.EndFrame();
        }
        // Of 241 strings at most 122 may remain, so old clock texts must go while the kept one
        // stays.
        Assert.InRange(cache.Count, 2, 122);
        var stillThere = cache.Get(kept);
        for (int frame = 0; frame < 240; frame++) cache.EndFrame();
        Assert.Equal(0, cache.Count);
        Assert.NotSame(stillThere, cache.Get(kept));
    }
}
