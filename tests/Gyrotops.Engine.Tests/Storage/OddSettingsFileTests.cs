using System.Diagnostics;
using System.Text;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine.Tests.Storage;

/// <summary>Settings files as people and accidents leave them: odd values, hand edits, special files.</summary>
public sealed class OddSettingsFileTests : IDisposable
{
    private static readonly DateTime Stamp = new(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    private readonly TempFolder folder = new();
    private readonly List<string> warnings = [];

    public void Dispose() => folder.Dispose();

    private string MainFile => folder.File(FileSettingsStore.FileName);

    private FileSettingsStore Open() => new(folder.Path, warnings.Add, () => Stamp);

    private static string Wrap(string badValue, string badKey = "\"bad\"") =>
        "{\"format\": 1, \"values\": {\"good\": {\"int\": 5}, " + badKey + ": " + badValue + ", \"after\": {\"string\": \"x\"}}}";

    public static TheoryData<string, string> BadValues() => new()
    {
        { "int written as text", "{\"int\": \"7\"}" },
        { "bare true", "true" },
        { "bare null", "null" },
        { "bare list", "[1]" },
        { "bare number", "3" },
        { "empty object", "{}" },
        { "int beyond 32 bits", "{\"int\": 3000000000}" },
        { "int with a fraction", "{\"int\": 2.5}" },
        { "unknown type", "{\"long\": 3}" },
        { "two values", "{\"int\": 1, \"float\": \"2\"}" },
        { "float NaN", "{\"float\": \"NaN\"}" },
        { "float infinity", "{\"float\": \"Infinity\"}" },
        { "float beyond float range", "{\"float\": 1e39}" },
        { "float as true", "{\"float\": true}" },
        { "string as a number", "{\"string\": 5}" },
        { "lone surrogate in a string", "{\"string\": \"\\ud800\"}" },
        { "lone surrogate as the type", "{\"\\udc00\": 1}" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_dropped_with_one_warning_naming_its_key_and_the_rest_is_kept(string what, string badValue)
    {
        _ = what;
        File.WriteAllText(MainFile, Wrap(badValue));

        using (var s = Open())
        {
            Assert.Equal(StoreSource.Main, s.LoadedFrom);
            Assert.Equal(5, s.GetInt("good"));
            Assert.Equal("x", s.GetString("after"));
            Assert.False(s.HasKey("bad"));
            Assert.False(s.IsDirty);
        }

        var warning = Assert.Single(warnings);
        Assert.Contains("\"bad\"", warning);
        Assert.Contains("dropped", warning);
        Assert.DoesNotContain(folder.Names(), n => n.Contains(FileSettingsStore.CorruptMarker, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_with_a_lone_surrogate_is_dropped_and_the_rest_is_kept()
    {
        File.WriteAllText(MainFile, Wrap("{\"int\": 1}", "\"\\ud800\""));
        using (var s = Open())
        {
            Assert.Equal(StoreSource.Main, s.LoadedFrom);
            Assert.Equal(2, s.Count);
        }

        Assert.Contains("not valid text", Assert.Single(warnings));
    }

    [Fact]
    public void A_format_written_as_text_is_read_with_a_warning()
    {
        File.WriteAllText(MainFile, "{\"format\": \"1\", \"values\": {\"level\": {\"int\": 4}}}");
        using (var s = Open())
        {
            Assert.Equal(StoreSource.Main, s.LoadedFrom);
            Assert.Equal(4, s.GetInt("level"));
        }

        Assert.Contains("\"format\"", Assert.Single(warnings));
    }

    [Fact]
    public void Hand_edits_load_quietly_a_byte_order_mark_comments_and_trailing_commas()
    {
        var text = """
            {
              // my save
              "format": 1,
              "values": {
                "level": {"int": 7}, /* was 3 */
                "GemCount": {"float": "12.5"},
                "name": {"string": "ok"},
              },
            }
            """;
        File.WriteAllBytes(MainFile, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(text)]);
        using (var s = Open())
        {
            Assert.Equal(StoreSource.Main, s.LoadedFrom);
            Assert.Equal(7, s.GetInt("level"));
            Assert.Equal(12.5f, s.GetFloat("GemCount"));
            Assert.Equal("ok", s.GetString("name"));
        }

        Assert.Empty(warnings);
    }

    [Fact]
    public void A_damaged_backup_is_reported_in_one_clean_sentence()
    {
        File.WriteAllText(MainFile, "nope");
        File.WriteAllText(folder.File(FileSettingsStore.BackupFileName), "nope either");
        using (Open())
        {
        }

        var warning = Assert.Single(warnings);
        Assert.DoesNotContain("; )", warning);
        Assert.DoesNotContain(";;", warning);
        Assert.EndsWith("); starting from defaults.", warning);
    }

    [Fact]
    public void Non_finite_floats_are_never_stored()
    {
        using (var s = Open())
        {
            s.SetFloat("GemCount", 10f);
            s.SetFloat("GemCount", float.NaN);
            s.SetFloat("GemCount", float.PositiveInfinity);
            s.SetFloat("Other", float.NegativeInfinity);
            Assert.Equal(10f, s.GetFloat("GemCount"));
            Assert.False(s.HasKey("Other"));
        }

        Assert.Equal(2, warnings.Count); // once per key
        Assert.Contains("\"GemCount\"", warnings[0]);
        using (var s = Open())
        {
            Assert.Equal(10f, s.GetFloat("GemCount"));
        }
    }

    public static TheoryData<string> SpecialFiles() => new() { "fifo", "/dev/zero", "/dev/urandom", "folder" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_settings_file_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        switch (kind)
        {
            case "fifo":
                Process.Start("mkfifo", MainFile)!.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(MainFile);
                break;
            default:
                File.CreateSymbolicLink(MainFile, kind);
                break;
        }

        var open = Task.Run(() =>
        {
            using var s = Open();
            return s.LoadedFrom;
        });
        var first = await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == open, "opening the store hung on a " + kind);
        Assert.Equal(StoreSource.Defaults, await open);
        var warning = Assert.Single(warnings);
        Assert.Contains(kind == "fifo" ? "pipe" : kind == "folder" ? "folder" : "device", warning);
    }

    [Fact]
    public void A_file_that_may_not_be_read_is_left_in_place_and_nothing_is_saved_over_it()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
        {
            return; // permissions do not stop root
        }

        File.WriteAllText(MainFile, Wrap("{\"int\": 1}"));
        File.SetUnixFileMode(MainFile, UnixFileMode.None);
        try
        {
            using (var s = Open())
            {
                Assert.True(s.ReadOnly);
                s.SetInt("level", 3);
            }

            Assert.Contains("left in place", Assert.Single(warnings));
            File.SetUnixFileMode(MainFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(Wrap("{\"int\": 1}"), File.ReadAllText(MainFile));
            Assert.DoesNotContain(folder.Names(), n => n.Contains(FileSettingsStore.CorruptMarker, StringComparison.Ordinal));
        }
        finally
        {
            File.SetUnixFileMode(MainFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [Fact]
    public void A_read_only_data_folder_says_at_start_that_progress_will_not_be_kept()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
        {
            return; // permissions do not stop root
        }

        File.WriteAllText(MainFile, Wrap("{\"int\": 1}"));
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using (var s = Open())
            {
                Assert.True(s.ReadOnly);
                Assert.Equal(5, s.GetInt("good"));
                s.SetInt("good", 6);
            }

            Assert.Contains(warnings, w => w.Contains("progress will not be kept", StringComparison.Ordinal));
        }
        finally
        {
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
