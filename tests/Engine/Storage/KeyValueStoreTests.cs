/*
 * Checks that the key-value store keeps its values on disk through reopening, interrupted writes,
 * rival writers and unreadable files. Open makes a new store on the same path, so reading through
 * it shows what reached the file and not what an earlier store holds in memory. SetAside finds the
 * copies kept of corrupt files, and the shared LogLines shows what was reported. The rule behind
 * the failure tests is that old content is either kept in place or moved aside, never lost.
 */
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Storage;

public class KeyValueStoreTests : EngineTestBase
{
    private string StorePath => Path.Combine(DataDir, KeyValueStore.DefaultFileName);

    private KeyValueStore Open() => new(StorePath, LogLines);

    private string[] SetAside() =>
        Directory.GetFiles(DataDir, KeyValueStore.DefaultFileName + ".unreadable-*").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Values_survive_into_a_new_store_on_the_same_file()
    {
        var store = Open();
        store.SetString("data", "{\"level\":3}");
        store.SetString("name", "Ringleader – \"the\" best\n2nd line");
        store.SetString("empty", "");
        store.SetString("gone", "soon");
        store.SetString("name", "Rival");
        store.DeleteKey("gone");
        // Deleting a key that is not there must pass without an error.
        store.DeleteKey("never there");

        var again = Open();

        Assert.Equal("{\"level\":3}", again.GetString("data"));
        Assert.Equal("Rival", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        // An empty string is a stored value, so the fallback is not used; it serves for a missing
        // key such as "gone".
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.False(again.HasKey("gone"));
        Assert.Null(again.GetString("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        // Sorted before comparing, so the test does not depend on the order in which the store
        // lists its keys.
        Assert.Equal(new[] { "data", "empty", "name" }, again.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Text_of_any_kind_survives()
    {
        const string odd = "tab\t, quote \", backslash \\, unicode ✓ 日本, nul \0 end";
        // The same text serves as key and as value, so both must be escaped and read back
        // unchanged.
        Open().SetString(odd, odd);

        Assert.Equal(odd, Open().GetString(odd));
    }

    [Fact]
    public void The_game_store_lives_in_the_data_directory()
    {
        Runtime.Store.SetString("data", "1");

        Assert.Equal(StorePath, Runtime.Store.FilePath);
        Assert.True(File.Exists(StorePath));
        Assert.Equal("1", Open().GetString("data"));
    }

    [Fact]
    public void A_missing_directory_is_made_on_the_first_write()
    {
        var path = Path.Combine(DataDir, "deeper", "still", "store.json");
        var store = new KeyValueStore(path, LogLines);
        // Reading from a path whose directories do not exist yet finds no key and does not throw.
        Assert.False(store.HasKey("a"));

        store.SetString("a", "b");

        Assert.Equal("b", new KeyValueStore(path, LogLines).GetString("a"));
    }

    public static TheoryData<string, string> Interruptions()
    {
        var data = new TheoryData<string, string>();
        // Three stages by three kinds of change give nine cases, so a cut is tried at each stage
        // for each change.
        foreach (var stage in new[] { "opened", "half", "written" })
            foreach (var what in new[] { "change", "add", "delete" })
                data.Add(stage, what);
        return data;
    }

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_write_cut_anywhere_keeps_the_old_values_whole_in_the_file(string stage, string interruption)
    {
        var store = Open();
        store.SetString("data", "old");
        store.SetString("other", new string('x', 4000));
        var before = File.ReadAllText(StorePath);
        // The store calls this hook with the name of the stage its write has reached; throwing at
        // the chosen one stands for the power failing there.
        store.WriteStage = at => { if (at == stage) throw new IOException("power cut"); };

        var e = Assert.Throws<IOException>(() =>
        {
            switch (interruption)
            {
                case "change": store.SetString("data", "new"); break;
                case "add": store.SetString("extra", "new"); break;
                default: store.DeleteKey("data"); break;
            }
        });

        Assert.Equal("power cut", e.Message);
        Assert.Equal(before, File.ReadAllText(StorePath));
        // The live store must have dropped the failed change from memory as well, or it would
        // disagree with the file and could write the change out later. The freshly opened one
        // shows the file itself.
        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal("old", s.GetString("data"));
            Assert.False(s.HasKey("extra"));
            Assert.Equal(new[] { "data", "other" }, s.Keys.Order(StringComparer.Ordinal));
        }
        // A failed write must also clear up after itself: no partial or temporary file stays
        // beside the store.
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
        // Once the disk is back, writing works again.
        store.WriteStage = null;
        store.SetString("data", "newer");
        Assert.Equal("newer", Open().GetString("data"));
    }

    [Fact]
    public void A_directory_in_the_stores_place_is_reported_and_never_written_over()
    {
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside"), "kept");
        var store = Open();

        Assert.Empty(store.Keys);
        Assert.Equal("it is a directory", store.ReadProblem);
        var e = Assert.Throws<IOException>(() => store.SetString("data", "new"));

        Assert.Contains(StorePath, e.Message);
        // Single also checks that the problem is logged once, although the store was opened, asked
        // for its keys and written to.
        Assert.Equal($"Store could not be read: {StorePath}: it is a directory", Assert.Single(LogLines.Lines));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(StorePath, "inside")));
        // GetFiles does not list directories, so an empty result means that the refused write left
        // no file beside the one in the store's place.
        Assert.Empty(Directory.GetFiles(DataDir));
    }

    [Fact]
    public void A_directory_where_the_old_temporary_file_went_does_not_stop_a_write()
    {
        // A write that needed a file of exactly this name would fail, as a directory now holds it.
        Directory.CreateDirectory(StorePath + ".tmp");
        Open().SetString("data", "saved");
        Assert.Equal("saved", Open().GetString("data"));
    }

    [Fact]
    public void Two_stores_writing_one_file_at_once_each_write_whole_files()
    {
        Open().SetString("data", "0");
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            // Each thread has its own store, so the two meet in the file and share no lock or
            // memory of one store object.
            var store = new KeyValueStore(StorePath, new ListLogSink());
            for (int i = 0; i < 100; i++)
            {
                // Caught and collected, because an exception that escapes a thread would end the
                // test process instead of failing this test.
                try { store.SetString("data", $"{w}:{i}"); }
                catch (Exception e) { failures.Add(e); }
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());

        Assert.Empty(failures);
        // Each thread writes its i = 99 last, so whichever finishes last leaves 0:99 or 1:99.
        // Another number would mean that an older write had replaced a newer one.
        Assert.Matches("^[01]:99$", Open().GetString("data"));
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("{\"data\": \"half a fi")]
    [InlineData("[\"a list\"]")]
    [InlineData("{\"level\": 3}")]
    public void A_corrupt_file_is_set_aside_and_reads_as_empty(string corrupt)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(StorePath, corrupt);

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.False(store.HasKey("data"));
        var aside = Assert.Single(SetAside());
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.Equal("Store file is not valid JSON, kept as " + aside, Assert.Single(LogLines.Lines));

        store.SetString("data", "fresh");
        Assert.Equal("fresh", Open().GetString("data"));
        // Writing fresh values must leave the copy set aside untouched.
        Assert.Equal(corrupt, File.ReadAllText(aside));
    }

    [Fact]
    public void Corrupt_files_found_one_after_another_are_all_kept()
    {
        File.WriteAllText(StorePath, "first garbage");
        // Asking for a key makes sure that the file has been read, so that the first garbage is
        // set aside before the second is written in its place.
        Open().HasKey("x");
        File.WriteAllText(StorePath, "second garbage");
        Open().HasKey("x");

        // The contents are compared and not the names, which must differ, or the second copy would
        // have replaced the first.
        var kept = SetAside().Select(File.ReadAllText).Order(StringComparer.Ordinal);

        Assert.Equal(new[] { "first garbage", "second garbage" }, kept);
    }
}
