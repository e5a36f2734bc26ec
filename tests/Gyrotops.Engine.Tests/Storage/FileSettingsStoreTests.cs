/*
 * Checks that settings survive restarts, damaged files, failed writes and a second opener, using
 * real files in a temporary folder. A test opens a store, changes it and closes it, then calls
 * Reopen to play the next launch; closing matters because it saves what is unsaved and releases
 * the folder's lock. Warnings from every store opened through Open gather in one list, so a test
 * can require exactly one, or none, over several launches. xUnit makes a new instance for each
 * test, so the folder and the list are never shared between tests.
 */
using System.Text;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the names of files moved aside predictable: this moment appears in them
    /// as 20310203-040506.
    /// </summary>
    private static readonly DateTime Stamp = new(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    private readonly TempFolder folder = new();
    private readonly List<string> warnings = [];

    public void Dispose() => folder.Dispose();

    private FileSettingsStore Open() => new(folder.Path, warnings.Add, () => Stamp);

    /// <summary>
    /// Opens the folder as a new launch would and closes it again after the check. An earlier store
    /// must be closed first, or the lock makes this open fail.
    /// </summary>
    private void Reopen(Action<FileSettingsStore> check)
    {
        using var s = Open();
        check(s);
    }

    [Fact]
    public void Values_keep_their_type_and_key_case_across_a_restart()
    {
        using (var s = Open())
        {
            s.SetInt("level", 7);
            s.SetFloat("GemCount", 1234.5f);
            s.SetString("levels", "3,1,2");
            // Differs from "level" only in case and must be a separate entry; "LEVEL", never
            // written, reads as 0 below.
            s.SetInt("Level", -1);
            s.SetString("empty", "");
            // Quotes, a line break and characters outside ASCII, in the key as well as the value,
            // have to survive being written as text and read back.
            s.SetString("odd \"key\"\n\u00e9", "line\nbreak \"quoted\" \u2603");
            Assert.Equal(7, s.GetInt("level")); // visible at once, before any save
        }

        Reopen(s =>
        {
            Assert.Equal(StoreSource.Main, s.LoadedFrom);
            Assert.Equal(7, s.GetInt("level"));
            Assert.Equal(-1, s.GetInt("Level"));
            Assert.Equal(0, s.GetInt("LEVEL"));
            Assert.Equal(1234.5f, s.GetFloat("GemCount"));
            Assert.Equal("3,1,2", s.GetString("levels"));
            Assert.True(s.HasKey("empty"));
            // An empty string is a stored value, so the caller's default must not replace it.
            Assert.Equal("", s.GetString("empty", "default"));
            Assert.Equal("line\nbreak \"quoted\" \u2603", s.GetString("odd \"key\"\n\u00e9"));
            // Neither loading nor reading counts as a change, so closing this store has nothing to
            // write.
            Assert.False(s.IsDirty);
        });
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_read_with_another_type_gives_the_readers_default_also_after_a_restart()
    {
        using (var s = Open())
        {
            s.SetInt("i", 5);
            s.SetFloat("f", 2.5f);
            s.SetString("s", "7");
            // Run on the live store and again after a restart, because the type must be kept in
            // the file as well as in memory.
            AssertMismatches(s);
        }

        Reopen(AssertMismatches);

        static void AssertMismatches(FileSettingsStore s)
        {
            // Nothing is converted between types: the int 5 doesn't read as 5.0, nor does the
            // string "7" further down read as the number 7.
            Assert.Equal(-3f, s.GetFloat("i", -3f));
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(9, s.GetInt("f", 9));
            Assert.Equal("d", s.GetString("f", "d"));
            Assert.Equal(9, s.GetInt("s", 9));
            Assert.Equal(-3f, s.GetFloat("s", -3f));
            Assert.Equal(5, s.GetInt("i", 9));
        }
    }

    [Fact]
    public void Writing_another_type_replaces_the_value()
    {
        using (var s = Open())
        {
            s.SetInt("k", 5);
            s.SetString("k", "now a string");
        }

        Reopen(s =>
        {
            // A key holds one value of one type, so the string took the int's place and the int
            // read falls back to 0.
            Assert.Equal(0, s.GetInt("k"));
            Assert.Equal("now a string", s.GetString("k"));
        });
    }

    [Fact]
    public void Delete_all_empties_the_store_and_the_file()
    {
        using (var s = Open())
        {
            s.SetInt("level", 12);
            s.SetFloat("GemCount", 99f);
            // Puts the old values on disk first, so the test shows that they leave the file and
            // not just the memory.
            s.Flush();
            s.DeleteAll();
            Assert.Equal(0, s.GetInt("level"));
            Assert.Equal(0, s.Count);
            s.SetInt("firstOpen", 1);
        }

        Reopen(s =>
        {
            Assert.Equal(1, s.Count);
            Assert.Equal(1, s.GetInt("firstOpen"));
            Assert.Equal(0f, s.GetFloat("GemCount"));
        });
    }

    /// <summary>
    /// Passes each float as its bits, since 0 and −0 compare equal as floats but are different
    /// cases here. The values take in the smallest and largest magnitudes and fractions with no
    /// exact binary form.
    /// </summary>
    public static TheoryData<int> FloatBits()
    {
        var data = new TheoryData<int>();
        float[] values =
        [
            0.1f, 1f / 3f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            1.17549435e-38f, 16777217f, 123456.789f, 1e-10f,
            BitConverter.Int32BitsToSingle(0x3F800001), BitConverter.Int32BitsToSingle(0x007FFFFF),
        ];
        foreach (var v in values)
        {
            data.Add(BitConverter.SingleToInt32Bits(v));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        using (var s = Open())
        {
            s.SetFloat("before", 0f); // so that −0 written over 0 must count as a change
            s.Flush();
            s.SetFloat("before", value);
            s.SetFloat("f", value);
        }

        Reopen(s =>
        {
            // Compared as bits, because float equality would accept 0 where −0 was stored. The
            // default of 42 shows up if the value was lost.
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(s.GetFloat("f", 42f)));
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(s.GetFloat("before", 42f)));
        });
    }

    [Fact]
    public void Flush_saves_only_when_something_changed()
    {
        using var s = Open();
        s.Flush();
        Assert.Equal(0, s.SaveCount);
        // A flush with nothing to save must not even create the file.
        Assert.False(File.Exists(s.FilePath));

        s.SetInt("a", 1);
        s.Flush();
        s.Flush();
        Assert.Equal(1, s.SaveCount);

        s.SetInt("a", 1); // same value: not a change
        s.Flush();
        Assert.Equal(1, s.SaveCount);

        s.SetInt("a", 2);
        s.Flush();
        Assert.Equal(2, s.SaveCount);
    }

    [Fact]
    public void A_save_keeps_the_previous_file_as_the_backup_and_leaves_no_temporary_file()
    {
        using var s = Open();
        s.SetInt("n", 1);
        s.Flush();
        s.SetInt("n", 2);
        s.Flush();
        s.SetInt("n", 3);
        s.Flush();

        // The list is the folder's whole content, so a leftover temporary file would fail it. The
        // lock file is there while the store is open.
        Assert.Equal(
            [FileSettingsStore.FileName, FileSettingsStore.BackupFileName, FileSettingsStore.LockFileName],
            folder.Names());
        Assert.Contains("\"format\": 1", File.ReadAllText(s.FilePath));
        // Each save turns the file before it into the backup: after saving 1, 2 and 3 the main
        // file holds 3 and the backup 2.
        Assert.Equal(2, ReadBackupValue(s.BackupPath, "n"));
    }

    private static int ReadBackupValue(string backup, string key)
    {
        // The backup is a complete settings file of its own: open it as the main file elsewhere.
        using var other = new TempFolder();
        // Copied to another folder because the store under test still holds the lock on this one.
        File.Copy(backup, other.File(FileSettingsStore.FileName));
        using var s = new FileSettingsStore(other.Path, _ => { });
        return s.GetInt(key);
    }

    [Fact]
    public void The_runtime_saves_a_changed_store_at_the_end_of_the_frame_and_on_quit()
    {
        // Not closed here: disposing the runtime closes the store it was given, which is why
        // Reopen can take the lock at the end.
        var store = Open();
        using (var rt = new Runtime(store))
        {
            rt.Scenes.Register("s", _ => { });
            rt.Scenes.LoadSceneNow(0);
            var host = new HeadlessHost(rt);
            host.Step();
            // A frame that changes no setting saves nothing.
            Assert.Equal(0, store.SaveCount);

            rt.Store.SetInt("level", 4);
            host.Step();
            Assert.Equal(1, store.SaveCount);
            host.Step(3);
            // Three more frames without a change leave the count at 1.
            Assert.Equal(1, store.SaveCount);

            // No frame follows, so only the runtime's closing can bring this value to disk.
            rt.Store.SetInt("level", 5);
        }

        Reopen(s => Assert.Equal(5, s.GetInt("level")));
    }

    /// <summary>
    /// Each case is unusable in its own way: not JSON, cut short, the wrong shape, or a format
    /// number that is missing or too new. The truncated one does contain a level of 3, yet the
    /// store must read 0 and not keep the part it could parse.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not json {") },
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"format\": 1, \"values\": {\"level\": {\"int\": 3}") },
        { "no version", Encoding.UTF8.GetBytes("{\"values\": {}}") },
        { "newer version", Encoding.UTF8.GetBytes("{\"format\": 99, \"values\": {}}") },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "binary", [0xFF, 0xFE, 0x00, 0x01, 0x02] },
        { "format as a list", Encoding.UTF8.GetBytes("{\"format\": [1], \"values\": {}}") },
        { "values not an object", Encoding.UTF8.GetBytes("{\"format\": 1, \"values\": [1]}") },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_warning_and_the_store_starts_from_defaults(string what, byte[] content)
    {
        // The name is there to label the case in the test results.
        _ = what;
        File.WriteAllBytes(folder.File(FileSettingsStore.FileName), content);

        using (var s = Open())
        {
            Assert.Equal(StoreSource.Defaults, s.LoadedFrom);
            Assert.Equal(0, s.Count);
            Assert.Equal(0, s.GetInt("level"));
            // Gives the closing store something to write, so the next launch finds a good main
            // file.
            s.SetInt("level", 1);
        }

        var warning = Assert.Single(warnings);
        Assert.Contains(FileSettingsStore.FileName, warning);
        Assert.Contains("defaults", warning);
        // The bad file keeps its name and gains the marker and the time, so its content can still
        // be recovered.
        var aside = folder.File(FileSettingsStore.FileName + FileSettingsStore.CorruptMarker + "20310203-040506");
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), warning);

        // The next launch reads the new file quietly.
        Reopen(s => Assert.Equal(1, s.GetInt("level")));
        // The count is still one after the second launch, so the damage is reported once and not
        // at every start.
        Assert.Single(warnings);
    }

    [Fact]
    public void An_unreadable_file_falls_back_to_the_backup_which_becomes_the_file_again()
    {
        using (var s = Open())
        {
            s.SetInt("level", 1);
            s.Flush();
            // Saved on closing, which leaves 2 in the main file and moves 1 into the backup.
            s.SetInt("level", 2);
        }

        File.WriteAllText(folder.File(FileSettingsStore.FileName), "{ broken");
        using (var s = Open())
        {
            Assert.Equal(StoreSource.Backup, s.LoadedFrom);
            Assert.Equal(1, s.GetInt("level"));
            // Values taken from the backup count as unsaved although nobody set them. That is what
            // makes closing write them back as the main file.
            Assert.True(s.IsDirty);
        }

        var warning = Assert.Single(warnings);
        Assert.Contains("backup", warning);
        Reopen(s =>
        {
            Assert.Equal(StoreSource.Main, s.LoadedFrom);
            Assert.Equal(1, s.GetInt("level"));
        });
        Assert.Single(warnings);
    }

    [Fact]
    public void Both_copies_unreadable_gives_defaults_both_moved_aside_and_one_warning()
    {
        File.WriteAllText(folder.File(FileSettingsStore.FileName), "nope");
        File.WriteAllText(folder.File(FileSettingsStore.BackupFileName), "nope either");
        // Already has the name the bad main file would be given, so the store has to pick another.
        File.WriteAllText(folder.File(FileSettingsStore.FileName + FileSettingsStore.CorruptMarker + "20310203-040506"), "older bad file");

        using (var s = Open())
        {
            Assert.Equal(StoreSource.Defaults, s.LoadedFrom);
        }

        Assert.Single(warnings);
        var names = folder.Names();
        // The name was taken, so a number is added. The backup's name was free and gets none.
        Assert.Contains(FileSettingsStore.FileName + FileSettingsStore.CorruptMarker + "20310203-040506-2", names);
        Assert.Contains(FileSettingsStore.BackupFileName + FileSettingsStore.CorruptMarker + "20310203-040506", names);
        // Nothing was set, so closing had no change to save and created no new main file.
        Assert.DoesNotContain(FileSettingsStore.FileName, names);
        Assert.Equal("older bad file", File.ReadAllText(folder.File(FileSettingsStore.FileName + FileSettingsStore.CorruptMarker + "20310203-040506")));
    }

    [Fact]
    public void The_bad_file_is_dated_by_its_own_write_time_when_no_clock_is_given()
    {
        var path = folder.File(FileSettingsStore.FileName);
        File.WriteAllText(path, "bad");
        File.SetLastWriteTimeUtc(path, new DateTime(2029, 12, 31, 23, 59, 58, DateTimeKind.Utc));

        // The body is empty because opening alone reads the file and moves it aside.
        using (new FileSettingsStore(folder.Path, warnings.Add))
        {
        }

        // With no clock passed, the name comes from the write time set above and not from the
        // present.
        Assert.True(File.Exists(path + FileSettingsStore.CorruptMarker + "20291231-235958"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_removed()
    {
        using (var s = Open())
        {
            s.SetInt("level", 3);
        }

        // Valid content with a value of its own, so a store that trusted it would read 40 and not
        // 3.
        File.WriteAllText(folder.File(FileSettingsStore.TempFileName), "{\"format\": 1, \"values\": {\"level\": {\"int\": 40}}}");
        Reopen(s => Assert.Equal(3, s.GetInt("level")));
        Assert.Empty(warnings);
        Assert.False(File.Exists(folder.File(FileSettingsStore.TempFileName)));

        // Also when it is the only file there.
        File.Delete(folder.File(FileSettingsStore.FileName));
        // Deleting a file that doesn't exist is harmless, so this holds whether or not a backup
        // was made.
        File.Delete(folder.File(FileSettingsStore.BackupFileName));
        File.WriteAllText(folder.File(FileSettingsStore.TempFileName), "{\"format\": 1, \"values\": {\"level\": {\"int\": 40}}}");
        // Even alone the temporary file is not taken up as settings: the level is the default 0,
        // not 40.
        Reopen(s => Assert.Equal(0, s.GetInt("level")));
    }

    [Fact]
    public void A_missing_file_with_a_backup_loads_the_backup()
    {
        using (var s = Open())
        {
            s.SetInt("level", 8);
            s.Flush();
            // Closing saves 9 to the main file and leaves 8 in the backup, so deleting the main
            // file costs one save.
            s.SetInt("level", 9);
        }

        File.Delete(folder.File(FileSettingsStore.FileName));
        Reopen(s => Assert.Equal(8, s.GetInt("level")));
        Assert.Contains("missing", Assert.Single(warnings));
    }

    [Fact]
    public void A_second_open_of_the_folder_fails_with_a_clear_message_until_the_first_closes()
    {
        var first = Open();
        // The lock works within one process too, which lets a single test stand for two running
        // games.
        var ex = Assert.Throws<StoreLockedException>(Open);
        Assert.Equal(first.Directory, ex.Directory);
        Assert.Contains("already running", ex.Message);
        Assert.Contains(first.Directory, ex.Message);

        // The failed second open must leave the first store working and able to save.
        first.SetInt("level", 2);
        first.Dispose();
        Reopen(s => Assert.Equal(2, s.GetInt("level")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the frame end's save, written on another thread
    public void A_failed_save_warns_once_keeps_the_values_and_is_retried(bool atFrameEnd)
    {
        using var s = Open();
        // Sends both cases through the same steps; the flag picks the direct save or the one made
        // at the end of a frame.
        void Save()
        {
            if (atFrameEnd)
            {
                s.FlushAtFrameEnd();
            }
            else
            {
                s.Flush();
            }
        }

        // A folder where the temporary file must go makes every save fail.
        Directory.CreateDirectory(folder.File(FileSettingsStore.TempFileName));
        s.SetInt("level", 6);
        // Far more calls than one, to show that the warning is given for the run of failures and
        // not for each attempt.
        for (var i = 0; i < 100; i++)
        {
            Save();
        }

        // (A plain flush also waits for a write in progress and hears how it went.)
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Equal(6, s.GetInt("level"));
        Assert.Contains("could not be saved", Assert.Single(warnings));

        Directory.Delete(folder.File(FileSettingsStore.TempFileName));
        // A retry need not come with the very next call, so up to 40 are allowed, and the loop
        // ends as soon as one gets through.
        for (var i = 0; i < 40 && s.IsDirty; i++)
        {
            Save();
        }

        Assert.False(s.IsDirty);
        // Closes before Reopen needs the lock. The using above disposes the store a second time,
        // so Dispose must bear being called twice.
        s.Dispose();
        Reopen(r => Assert.Equal(6, r.GetInt("level")));
        // The warning from the failures is still the only one: getting through adds none.
        Assert.Single(warnings);
    }

    [Fact]
    public void Frame_end_saves_in_quick_succession_leave_the_latest_values_whole_on_disk()
    {
        var s = Open();
        for (var i = 1; i <= 200; i++)
        {
            s.SetInt("level", i);
            s.SetString("name", "top " + i);
            s.FlushAtFrameEnd();
            // The store counts as clean as soon as the values are handed over, even if the write
            // on the other thread isn't finished.
            Assert.False(s.IsDirty);
        }

        // A plain flush waits for the writes: the file holds the last values and no temporary file is left.
        s.Flush();
        Assert.False(File.Exists(folder.File(FileSettingsStore.TempFileName)));
        // The store stays open and locked, so its file is examined as a copy in another folder.
        using (var other = new TempFolder())
        {
            File.Copy(folder.File(FileSettingsStore.FileName), other.File(FileSettingsStore.FileName));
            using var copy = new FileSettingsStore(other.Path, _ => { });
            Assert.Equal(200, copy.GetInt("level"));
            Assert.Equal("top 200", copy.GetString("name"));
        }

        s.SetInt("level", 201);
        s.FlushAtFrameEnd();
        // Comes right after a frame-end save, so closing must not lose a write that may still be
        // under way.
        s.Dispose();
        Reopen(r => Assert.Equal(201, r.GetInt("level")));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Closing_saves_what_is_unsaved_even_while_retries_are_waiting()
    {
        var s = Open();
        Directory.CreateDirectory(folder.File(FileSettingsStore.TempFileName));
        s.SetInt("level", 6);
        // Fails because of the folder in the way, which leaves the store unsaved with a retry to
        // come.
        s.Flush();
        Directory.Delete(folder.File(FileSettingsStore.TempFileName));
        // The obstacle is gone, so closing must try at once and not skip the save because a retry
        // was put off.
        s.Dispose();
        Reopen(r => Assert.Equal(6, r.GetInt("level")));
    }
}
