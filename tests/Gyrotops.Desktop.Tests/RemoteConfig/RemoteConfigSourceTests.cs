using Gyrotops.Desktop.RemoteConfig;
using Gyrotops.Engine;

namespace Gyrotops.Desktop.Tests.RemoteConfig;

public sealed class RemoteConfigSourceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gyrotops-remote-").FullName;
    private readonly Log log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_file_document_loads_on_the_pumping_thread_after_initialised()
    {
        var path = Write("""{ "LevelOfferLevelGap": 3, "levels": "2,1", "LevelUpCostFactor": 1.5, "isBannerActive": false }""");
        using var source = new RemoteConfigSource(Location(path), log);
        var events = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        source.Initialized += () => events.Add("init");
        source.RemoteConfigLoaded += () => events.Add(Environment.CurrentManagedThreadId == thread ? "loaded" : "loaded off-thread");

        PumpUntilSettled(source);
        source.Pump();

        Assert.Equal(new[] { "init", "loaded" }, events);
        Assert.Equal(3, source.GetInt("LevelOfferLevelGap", 1));
        Assert.Equal("2,1", source.Get("levels", "x"));
        Assert.Equal(1.5f, source.GetFloat("LevelUpCostFactor", 1.1f));
        Assert.Equal(0, source.GetInt("isBannerActive", 1));
        Assert.Equal(7, source.GetInt("absent", 7));
        Assert.Empty(log.Recent);
    }

    public static TheoryData<string, char, string> Conversions => new()
    {
        // JSON value, getter (i = int, f = float, s = string), expected ("default" = the default and a warning)
        { "3", 'i', "3" },
        { "-4", 'i', "-4" },
        { "3.0", 'i', "3" },
        { "1e2", 'i', "100" },
        { "3.5", 'i', "default" },
        { "2147483648", 'i', "default" },
        { "\"7\"", 'i', "7" },
        { "\"seven\"", 'i', "default" },
        { "true", 'i', "1" },
        { "false", 'i', "0" },
        { "1.25", 'f', "1.25" },
        { "2", 'f', "2" },
        { "\"0.5\"", 'f', "0.5" },
        { "\"NaN\"", 'f', "default" },
        { "1e39", 'f', "default" },
        { "true", 'f', "default" },
        { "\"a,b\"", 's', "a,b" },
        { "12", 's', "12" },
        { "false", 's', "default" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_to_the_asked_type_or_warn_and_give_the_default(string json, char getter, string expected)
    {
        using var source = Loaded($$"""{ "k": {{json}} }""");

        var actual = getter switch
        {
            'i' => source.GetInt("k", -99) == -99 ? "default" : source.GetInt("k", -99).ToString(System.Globalization.CultureInfo.InvariantCulture),
            'f' => source.GetFloat("k", -99f) == -99f ? "default" : source.GetFloat("k", -99f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => source.Get("k", "default"),
        };

        Assert.Equal(expected, actual);
        Assert.Equal(expected == "default" ? 1 : 0, WarningsNaming("\"k\""));
    }

    [Fact]
    public void Bad_keys_warn_once_each_and_the_other_keys_apply()
    {
        using var source = Loaded("""
            {
              "ticketLevelGap": "oops",
              "GtUnlockCosts": [1, 2],
              "ChestRewards": null,
              "levels": { "a": 1 },
              "noThanksInterval": 5,
              "noThanksInterval": 6
            }
            """);

        Assert.True(source.IsRemoteConfigLoaded);
        Assert.Equal(5, source.GetInt("ticketLevelGap", 5));
        Assert.Equal(5, source.GetInt("ticketLevelGap", 5));
        Assert.Equal("d", source.Get("GtUnlockCosts", "d"));
        Assert.Equal("d", source.Get("ChestRewards", "d"));
        Assert.Equal("d", source.Get("levels", "d"));
        Assert.Equal(6, source.GetInt("noThanksInterval", 2));

        foreach (var key in new[] { "\"ticketLevelGap\"", "\"GtUnlockCosts\"", "\"ChestRewards\"", "\"levels\"" })
        {
            Assert.Equal(1, WarningsNaming(key));
        }

        Assert.Equal(4, log.Recent.Count);
    }

    [Theory]
    [InlineData("this is not json {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"a string\"")]
    [InlineData("")]
    [InlineData("{ \"a\": 1 ")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[")]
    public void A_document_that_is_not_a_json_object_warns_once_and_never_loads(string text)
    {
        using var source = new RemoteConfigSource(Location(Write(text)), log);
        var loads = 0;
        source.RemoteConfigLoaded += () => loads++;

        PumpUntilSettled(source);
        source.Pump();

        Assert.Equal(0, loads);
        Assert.True(source.IsInitialized);
        Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Warning, log.Recent[0].Level);
    }

    [Fact]
    public void No_source_or_a_missing_file_gives_no_loaded_event()
    {
        using var none = RemoteConfigSource.FromOption(null, log, _ => null);
        using var missing = new RemoteConfigSource(Location(Path.Combine(dir, "absent.json")), log);
        var loads = 0;
        none.RemoteConfigLoaded += () => loads++;
        missing.RemoteConfigLoaded += () => loads++;

        PumpUntilSettled(none);
        PumpUntilSettled(missing);

        Assert.Equal(0, loads);
        Assert.True(none.IsInitialized && missing.IsInitialized);
        Assert.Single(log.Recent);
        Assert.Contains("absent.json", log.Recent[0].Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://example.invalid/rc.json", true)]
    [InlineData("HTTPS://example.invalid/rc.json", true)]
    [InlineData("file:///tmp/rc.json", false)]
    [InlineData("rc.json", false)]
    [InlineData("/tmp/rc.json", false)]
    public void Http_https_file_uris_and_paths_are_accepted(string text, bool isUrl)
    {
        Assert.True(RemoteConfigLocation.TryParse(text, out var location, out _));
        Assert.Equal(isUrl, location!.IsUrl);
        if (!isUrl)
        {
            Assert.True(Path.IsPathRooted(location.FilePath));
        }
    }

    [Theory]
    [InlineData("ftp://example.invalid/rc.json")]
    [InlineData("gopher://example.invalid/")]
    [InlineData("http://")]
    public void Other_schemes_are_refused_and_such_a_source_warns_once(string text)
    {
        Assert.False(RemoteConfigLocation.TryParse(text, out _, out var error));
        Assert.Contains(text, error, StringComparison.Ordinal);

        using var source = RemoteConfigSource.FromOption(text, log, _ => null);
        var loads = 0;
        source.RemoteConfigLoaded += () => loads++;
        for (var i = 0; i < 5; i++)
        {
            source.Pump();
        }

        Assert.Equal(0, loads);
        Assert.Single(log.Recent);
    }

    [Theory]
    [InlineData("a.json", "b.json", "a.json")]
    [InlineData(null, "b.json", "b.json")]
    [InlineData("  ", " b.json ", "b.json")]
    [InlineData(null, "", null)]
    public void The_option_wins_over_the_environment_variable(string? option, string? env, string? expected)
    {
        string? asked = null;
        var chosen = RemoteConfigLocation.Choose(option, name =>
        {
            asked = name;
            return env;
        });

        Assert.Equal(expected, chosen);
        if (option is null)
        {
            Assert.Equal("GYROTOPS_REMOTE_CONFIG", asked);
        }
    }

    [Fact]
    public void A_url_is_fetched_in_the_background_and_announced_by_pump()
    {
        using var gate = new ManualResetEventSlim();
        using var server = new LocalServer(async _ =>
        {
            await Task.Run(() => gate.Wait(TimeSpan.FromSeconds(10))).ConfigureAwait(false);
            return (200, """{ "noThanksInterval": 5 }""");
        });
        using var source = RemoteConfigSource.FromOption(server.Url(), log, _ => null, TimeSpan.FromSeconds(5));
        var loadedOn = -1;
        source.RemoteConfigLoaded += () => loadedOn = Environment.CurrentManagedThreadId;

        source.Start();
        for (var i = 0; i < 20; i++)
        {
            source.Pump();
            Thread.Sleep(5);
        }

        Assert.Equal(-1, loadedOn);
        gate.Set();
        PumpUntilSettled(source);

        Assert.Equal(Environment.CurrentManagedThreadId, loadedOn);
        Assert.Equal(5, source.GetInt("noThanksInterval", 2));
        Assert.Equal(1, server.Requests);
        Assert.Empty(log.Recent);
    }

    [Theory]
    [InlineData(404, "{}")]
    [InlineData(500, "{ \"noThanksInterval\": 5 }")]
    [InlineData(200, "<html>busy</html>")]
    public void A_failed_or_unreadable_url_warns_once_and_never_loads(int status, string body)
    {
        using var server = LocalServer.Serving(body, status);
        using var source = new RemoteConfigSource(Location(server.Url()), log);
        var loads = 0;
        source.RemoteConfigLoaded += () => loads++;

        PumpUntilSettled(source);

        Assert.Equal(0, loads);
        Assert.Single(log.Recent);
        Assert.Equal(2, source.GetInt("noThanksInterval", 2));
    }

    [Fact]
    public void A_slow_or_unreachable_url_gives_up_after_the_time_out()
    {
        using var server = new LocalServer(async _ =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            return (200, "{}");
        });
        using var slow = new RemoteConfigSource(Location(server.Url()), log, TimeSpan.FromMilliseconds(300));
        using var closed = new RemoteConfigSource(Location($"http://127.0.0.1:{LocalServer.FreePort()}/rc.json"), log, TimeSpan.FromMilliseconds(300));
        var loads = 0;
        slow.RemoteConfigLoaded += () => loads++;
        closed.RemoteConfigLoaded += () => loads++;

        PumpUntilSettled(slow);
        PumpUntilSettled(closed);

        Assert.Equal(0, loads);
        Assert.Equal(2, log.Recent.Count);
        Assert.Contains("no answer within 0.3 s", log.Recent[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lone_surrogate_escapes_cost_only_their_own_key()
    {
        using var source = Loaded("""{ "\ud800": 1, "levels": "\udc00", "noThanksInterval": 5 }""");

        Assert.Equal(5, source.GetInt("noThanksInterval", 2));
        Assert.Equal("d", source.Get("levels", "d"));
        Assert.Equal(2, log.Recent.Count);
        Assert.Equal(1, WarningsNaming("\"levels\""));
    }

    [Fact]
    public void A_text_with_a_raw_lone_surrogate_is_refused_with_a_message()
    {
        // Built at run time: an attribute cannot carry a lone surrogate. The first was found by the property tests.
        var high = ((char)0xD800).ToString();
        var low = ((char)0xDC00).ToString();
        foreach (var text in new[] { high + "\"\\ud800\"", "{\"a\": \"" + low + "\"}", "{\"" + high + "\": 1}" })
        {
            var values = new Dictionary<string, Engine.Services.PublisherValue>(StringComparer.Ordinal);
            Assert.False(RemoteConfigDocument.TryParse(text, values, [], out var error));
            Assert.Contains("not valid text", error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_deeply_nested_unknown_key_is_skipped_and_the_document_still_applies()
    {
        var deep = new string('[', 40) + new string(']', 40);
        using var source = Loaded("{ \"extra\": {\"a\": {\"b\": {\"c\": {\"d\": {\"e\": {\"f\": {\"g\": " + deep + "}}}}}}}, \"noThanksInterval\": 5 }");

        Assert.Equal(5, source.GetInt("noThanksInterval", 2));
        Assert.Equal(1, WarningsNaming("\"extra\""));
        Assert.Single(log.Recent);
    }

    [Theory]
    [InlineData("42", "a JSON number, not an object")]
    [InlineData("true", "a JSON boolean, not an object")]
    [InlineData("null", "a JSON null, not an object")]
    public void A_document_of_one_plain_value_is_named_for_what_it_is(string text, string expected)
    {
        using var source = new RemoteConfigSource(Location(Write(text)), log);
        PumpUntilSettled(source);

        var warning = Assert.Single(log.Recent).Message;
        Assert.Contains(expected, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("out of range", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("big", "larger than 1 MiB")]
    public void Only_regular_files_of_at_most_one_mebibyte_are_read(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(dir, "rc.json");
        switch (kind)
        {
            case "fifo":
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "big":
                File.WriteAllText(path, "{\"a\": \"" + new string('x', RemoteConfigDocument.MaxBytes) + "\"}");
                break;
            default:
                path = kind;
                break;
        }

        using var source = new RemoteConfigSource(Location(path), log);
        PumpUntilSettled(source);

        Assert.False(source.IsRemoteConfigLoaded);
        Assert.Contains(expected, Assert.Single(log.Recent).Message, StringComparison.Ordinal);
    }

    private static RemoteConfigLocation Location(string text)
    {
        Assert.True(RemoteConfigLocation.TryParse(text, out var location, out var error), error);
        return location!;
    }

    private static void PumpUntilSettled(RemoteConfigSource source)
    {
        var deadline = Environment.TickCount64 + 8000;
        source.Pump();
        while (!source.IsSettled)
        {
            Assert.True(Environment.TickCount64 < deadline, "the source did not settle in time");
            Thread.Sleep(5);
            source.Pump();
        }
    }

    private string Write(string text)
    {
        var path = Path.Combine(dir, $"rc-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        return path;
    }

    private RemoteConfigSource Loaded(string json)
    {
        var source = new RemoteConfigSource(Location(Write(json)), log);
        PumpUntilSettled(source);
        Assert.True(source.IsRemoteConfigLoaded, "the document did not load");
        return source;
    }

    private int WarningsNaming(string key)
    {
        var n = 0;
        foreach (var (level, message) in log.Recent)
        {
            if (level == LogLevel.Warning && message.Contains(key, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }
}
