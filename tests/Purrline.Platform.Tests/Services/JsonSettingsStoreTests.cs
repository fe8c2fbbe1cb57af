/*
 * Exercises a settings store that keeps integers and strings in memory and saves them to one JSON
 * file on Flush. Each test works in its own temporary folder, and opening a second store on the
 * same path stands for a restart. The tests cover defaults, saving only after changes, files that
 * cannot be read, and writes that fail or are cut off. An unreadable file must be renamed to a
 * numbered .corrupt name and logged once, after which the store begins empty. The last test kills
 * a real child process while it saves, to check that the file is replaced whole.
 */
namespace Purrline.Platform.Tests.Services;

[Collection(ServicesIo.Name)]
public sealed class JsonSettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File(JsonSettingsStore.DefaultFileName);

    /// <summary>
    /// Every call builds a new store from what is on the disk. Pass a separate log when entries
    /// made by an earlier store must not count.
    /// </summary>
    private JsonSettingsStore Open(RecordingLog? log = null) => JsonSettingsStore.InFolder(_folder.Path, log ?? _log);

    [Fact]
    public void Fresh_store_reads_defaults_and_values_survive_a_restart()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(250, store.GetInt("lastprice", 250));
        Assert.Equal("", store.GetString("_timer"));
        Assert.Equal("x", store.GetString("_timer", "x"));
        Assert.False(store.HasKey("UserRated"));
        // Reading defaults must not create the file; only a flush after a change does.
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("coins", 1250);
        store.SetInt("UserRated", 1);
        store.SetString("_timer", "12:30:05");
        // A quote mark, a line break and a character outside ASCII check that escaping and
        // encoding survive the round trip.
        store.SetString("quote", "a \"cat\"\nline ✓");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        var again = Open();
        Assert.Equal(1250, again.GetInt("coins"));
        // A stored value wins over the default passed in: 1250, not 7.
        Assert.Equal(1250, again.GetInt("coins", 7));
        Assert.True(again.HasKey("UserRated"));
        Assert.Equal("12:30:05", again.GetString("_timer"));
        Assert.Equal("a \"cat\"\nline ✓", again.GetString("quote"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_key_holds_one_type_the_last_written()
    {
        var store = Open();
        store.SetString("k", "text");
        store.SetInt("k", 5);
        // Writing the integer removes the string under the same key, so GetString falls back to
        // its default instead of returning "text". The reopened store below shows that the file
        // does not keep the old string either.
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("", store.GetString("k"));
        store.Flush();

        var again = Open();
        Assert.Equal(5, again.GetInt("k"));
        Assert.Equal("fallback", again.GetString("k", "fallback"));
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        var store = Open();
        store.SetInt("coins", 3);
        store.Flush();
        // Deleting the file makes any write visible: had either of the next two flushes written,
        // the file would be back.
        File.Delete(SettingsPath);

        store.Flush();
        store.SetInt("coins", 3); // same value: nothing changed
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        // 4 differs from the 3 held in memory, so this change does reach the disk.
        store.SetInt("coins", 4);
        store.Flush();
        Assert.Equal(4, Open().GetInt("coins"));
    }

    /// <summary>
    /// Each row is a label and the file's content. Some rows are valid JSON of the wrong shape,
    /// such as "null" or an array, and 99999999999 is above the largest int, 2147483647. The torn
    /// row holds a readable "coins":12 before its cut, yet the test expects 0: nothing is taken
    /// from a file that fails in part.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "garbage", "this is not json at all" },
        { "empty", "" },
        { "torn", "{\"ints\":{\"coins\":12,\"currentlevel\":" },
        { "wrong type", "{\"ints\":{\"coins\":\"many\"},\"strings\":{}}" },
        { "null text", "{\"ints\":{},\"strings\":{\"_timer\":null}}" },
        { "too big for an int", "{\"ints\":{\"coins\":99999999999}}" },
        { "not an object", "[1,2,3]" },
        { "json null", "null" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_set_aside_reported_once_and_play_starts_from_defaults(string why, string content)
    {
        _folder.Write(JsonSettingsStore.DefaultFileName, content);

        var store = Open();

        Assert.Equal(0, store.GetInt("coins"));
        Assert.False(store.HasKey("_timer"));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SettingsPath, error.Message);
        Assert.Contains("settings.json.corrupt-1", error.Message);
        // The content is kept unchanged under the new name, and the old path is left free for the
        // next save.
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.False(File.Exists(SettingsPath), why);

        // The next save makes a good file; the next start reads it without a word in the log.
        store.SetInt("coins", 9);
        store.Flush();
        var log = new RecordingLog();
        Assert.Equal(9, Open(log).GetInt("coins"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public async Task A_named_pipe_in_the_place_of_the_file_is_refused_like_an_unreadable_file()
    {
        NamedPipe.Make(SettingsPath);
        // The store is opened on a pool thread, so an open that blocks on the pipe cannot hold up
        // the test itself; the wait gives up after 10 seconds and fails the test. The finally
        // block releases the pipe in that case too.
        try
        {
            // Opened to read, a pipe waits for a writer for ever: the start must not.
            var store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

            Assert.Equal(0, store.GetInt("coins"));
            var error = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("not a regular file", error.Message);
            Assert.Contains("settings.json.corrupt-1", error.Message);
            // With the pipe out of the way, the same path must take an ordinary file again.
            store.SetInt("coins", 3);
            store.Flush();
            Assert.Equal(3, Open(new RecordingLog()).GetInt("coins"));
        }
        finally
        {
            NamedPipe.Release(SettingsPath);
        }
    }

    /// <summary>
    /// The first row repeats a key inside a section, which is reported with its dotted path; the
    /// second repeats a whole section. Neither the first value nor the last wins: coins reads 0,
    /// not 12 or 9000.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"coins\":12,\"coins\":9000}}", "the key \"ints.coins\" is given twice")]
    [InlineData("{\"ints\":{},\"ints\":{\"coins\":9000}}", "the key \"ints\" is given twice")]
    public void A_key_given_twice_is_refused_naming_the_key(string content, string named)
    {
        _folder.Write(JsonSettingsStore.DefaultFileName, content);
        var store = Open();
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Contains(named, Assert.Single(_log.Entries).Message);
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));
    }

    [Fact]
    public void A_byte_that_is_no_UTF_8_is_refused_naming_its_line()
    {
        File.WriteAllBytes(SettingsPath, [.. "{\"ints\":{},\n\"strings\":{\"_timer\":\""u8, 0xFF, .. "\"}}"u8]);
        var store = Open();
        Assert.Equal("", store.GetString("_timer"));
        var error = Assert.Single(_log.Entries).Message;
        Assert.Contains("is not valid UTF-8 text: line 2", error);
        Assert.Contains("settings.json.corrupt-1", error);
    }

    [Fact]
    public void A_second_corrupt_file_gets_the_next_free_name()
    {
        // The name ending in 1 is taken, so the store must move on to 2 and leave the older file
        // as it was.
        _folder.Write("settings.json.corrupt-1", "older");
        _folder.Write(JsonSettingsStore.DefaultFileName, "{{{");

        Open();

        Assert.Equal("older", File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.Equal("{{{", File.ReadAllText(SettingsPath + ".corrupt-2"));
        Assert.Contains("corrupt-2", Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void A_failing_write_is_logged_once_keeps_the_values_and_succeeds_at_a_later_change()
    {
        var store = Open();
        store.SetInt("coins", 1);
        store.Flush();
        // A folder where the temporary file must go makes every write fail, even for root.
        var blocker = Directory.CreateDirectory(SettingsPath + ".tmp");

        // Two changes and two flushes fail here, but only one error may be logged: the failure is
        // reported once, not at every attempt.
        store.SetInt("coins", 2);
        store.Flush();
        store.SetString("_timer", "Standby");
        store.Flush();

        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SettingsPath, error.Message);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal("Standby", store.GetString("_timer"));
        // A new store reads 1 from the disk, so the failed writes left the last good save
        // untouched.
        Assert.Equal(1, Open(new RecordingLog()).GetInt("coins"));

        // Once the blocker is gone, a change to another key is enough: that flush writes all
        // values in memory, including the coins and the timer whose own flushes failed.
        blocker.Delete();
        store.SetInt("currentlevel", 3);
        store.Flush();

        var again = Open(new RecordingLog());
        Assert.Equal(2, again.GetInt("coins"));
        Assert.Equal("Standby", again.GetString("_timer"));
        Assert.Equal(3, again.GetInt("currentlevel"));
    }

    [Fact]
    public void A_left_over_temporary_file_does_not_hide_the_saved_one()
    {
        var store = Open();
        store.SetInt("coins", 5);
        store.Flush();
        // The leftover is a torn save. Opening must read the real file, delete the leftover and
        // log nothing, since the saved settings are intact.
        _folder.Write(JsonSettingsStore.DefaultFileName + ".tmp", "{\"ints\":{\"coins\":");

        Assert.Equal(5, Open().GetInt("coins"));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// A child process saves in a tight loop and is killed at arbitrary moments; after every kill the file must be
    /// one whole save (its counter and payload agree), never older than the last save the child reported.
    /// </summary>
    [Fact]
    public async Task The_file_survives_a_process_killed_in_the_middle_of_saving()
    {
        // The fixed seed repeats the same line counts, 1 to 39 per round, on every run; the exact
        // point in a save at which the kill lands still varies.
        var random = new Random(20240917);
        var cancel = TestContext.Current.CancellationToken;
        var lastReported = 0;
        for (var round = 0; round < 8; round++)
        {
            using var child = ChildProcess.Start("save-loop", SettingsPath);
            var linesBeforeKill = random.Next(1, 40);
            for (var i = 0; i < linesBeforeKill; i++)
            {
                // A null line means the output was closed, so the child ended by itself before the
                // kill. Its error output goes into the exception to show why.
                var line = await child.StandardOutput.ReadLineAsync(cancel)
                    ?? throw new InvalidOperationException($"writer ended early: {await child.StandardError.ReadToEndAsync(cancel)}");
                lastReported = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill(entireProcessTree: true);
            // The file is read only after the child has gone, so no save can still be running
            // during the checks.
            await child.WaitForExitAsync(cancel);

            var log = new RecordingLog();
            var store = Open(log);
            var counter = store.GetInt("counter");
            Assert.Empty(log.Entries);
            // The file may be ahead of the last line read, because the child goes on saving until
            // it is killed. With 12 reported, 13 passes and 11 fails.
            Assert.True(counter >= lastReported, $"round {round}: file holds save {counter}, but save {lastReported} had been reported");
            // The payload is computed again from the counter in the file, so a mix of two saves
            // would not match.
            Assert.Equal(Child.Program.Payload(counter), store.GetString("payload"));
        }
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }
}
