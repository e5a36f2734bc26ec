using System.Text.Json;

namespace Gyrotops.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_default_window()
    {
        Assert.True(Options.TryParse([], out var o, out _));
        Assert.False(o.Headless);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Ads);
        Assert.Equal(0, o.Seed);
    }

    [Fact]
    public void Every_option_of_the_command_line_is_read()
    {
        string[] args =
        [
            "--headless", "--autoplay", "--levels", "3", "--frames", "600", "--seed", "42",
            "--data-dir", "/tmp/d", "--remote-config", "rc.json", "--ads", "fail",
            "--report", "r.json", "--width", "300", "--height", "500", "--fullscreen",
        ];
        Assert.True(Options.TryParse(args, out var o, out var error), error);
        Assert.Equal(
            new Options
            {
                Headless = true, Autoplay = true, Levels = 3, Frames = 600, Seed = 42, DataDir = "/tmp/d",
                RemoteConfig = "rc.json", Ads = AdsMode.Fail, Report = "r.json", Width = 300, Height = 500, Fullscreen = true,
            },
            o);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("0", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("1", 1f)]
    public void Autoplay_skill_reads_a_number_from_0_to_1_and_defaults_to_1(string? value, float skill)
    {
        Assert.True(Options.TryParse(value is null ? ["--autoplay"] : ["--autoplay", "--autoplay-skill", value], out var o, out var error), error);
        Assert.Equal(skill, o.AutoplaySkill);
    }

    [Theory]
    [InlineData("ready", "Ready")]
    [InlineData("none", "None")]
    [InlineData("fail", "Fail")]
    [InlineData("skip", "Skip")]
    public void Ads_takes_the_four_words(string word, string mode)
    {
        Assert.True(Options.TryParse(["--ads", word], out var o, out _));
        Assert.Equal(mode, o.Ads.ToString());
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'frames'", "frames")]
    [InlineData("option --frames needs a value", "--frames")]
    [InlineData("option --frames needs a value", "--frames", "--headless")]
    [InlineData("option --frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("option --frames needs a positive whole number, not '-5'", "--frames", "-5")]
    [InlineData("option --levels needs a positive whole number, not '2.5'", "--levels", "2.5")]
    [InlineData("option --width needs a positive whole number, not '99999999999'", "--width", "99999999999")]
    [InlineData("option --height is at most 16384, not 20000", "--height", "20000")]
    [InlineData("option --seed needs a whole number of 0 or more, not 'abc'", "--seed", "abc")]
    [InlineData("option --ads takes ready, none, fail or skip, not 'READY'", "--ads", "READY")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not '1.5'", "--autoplay-skill", "1.5")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not '-0.1'", "--autoplay-skill", "-0.1")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not 'NaN'", "--autoplay-skill", "NaN")]
    [InlineData("option --autoplay-skill needs a value", "--autoplay-skill")]
    [InlineData("option --headless given twice", "--headless", "--headless")]
    [InlineData("option --screenshot needs a window and cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_one_clear_line(string expected, params string[] args)
    {
        Assert.False(Options.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Bad_options_print_one_error_line_and_the_usage_and_exit_2()
    {
        var (code, stdout, stderr) = RunProgram("--frames", "ten");
        Assert.Equal(2, code);
        Assert.Equal(string.Empty, stdout);
        var lines = stderr.Split('\n');
        Assert.Equal("Gyrotops: option --frames needs a positive whole number, not 'ten'", lines[0]);
        Assert.StartsWith("Usage: Gyrotops [--headless]", lines[1]);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, stdout, stderr) = RunProgram("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: Gyrotops", stdout);
        Assert.Equal(string.Empty, stderr);
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_reports_without_window_timings()
    {
        var report = Path.Combine(Path.GetTempPath(), $"gyrotops-report-{Guid.NewGuid():N}.json");
        try
        {
            var (code, _, stderr) = RunProgram("--headless", "--frames", "600", "--report", report);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            Assert.Equal(600, root.GetProperty("frames").GetInt32());
            Assert.Equal(10.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
            Assert.True(root.GetProperty("wallSeconds").GetDouble() >= 0);
            Assert.Equal(0, root.GetProperty("levels").GetArrayLength());
            Assert.False(root.TryGetProperty("frameTimeMs", out _));
        }
        finally
        {
            File.Delete(report);
        }
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run_with_a_message()
    {
        var blocker = Path.Combine(Path.GetTempPath(), $"gyrotops-file-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "x");
        try
        {
            var (code, _, stderr) = RunProgram("--headless", "--frames", "2", "--report", Path.Combine(blocker, "r.json"));
            Assert.Equal(1, code);
            Assert.StartsWith("Gyrotops: could not write the report to", stderr);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    /// <summary>Runs the program in-process; a fresh data folder is used unless the arguments name one.</summary>
    internal static (int Code, string Stdout, string Stderr) RunProgram(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string? dataDir = null;
        if (!args.Contains("--data-dir"))
        {
            dataDir = Path.Combine(Path.GetTempPath(), $"gyrotops-data-{Guid.NewGuid():N}");
            args = [.. args, "--data-dir", dataDir];
        }

        try
        {
            var code = Program.Run(args, stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            if (dataDir is not null && Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}

public sealed class FrameTimesTests
{
    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        var t = new FrameTimes(4);
        for (var i = 100; i >= 1; i--)
        {
            t.Add(i);
        }

        Assert.Equal(new FrameTimeStats(50, 95, 99, 100, 100), t.Summarise());
    }

    [Fact]
    public void One_slow_frame_shows_in_the_max_and_not_the_median()
    {
        var t = new FrameTimes();
        for (var i = 0; i < 99; i++)
        {
            t.Add(4);
        }

        t.Add(40);
        var s = t.Summarise();
        Assert.Equal(4, s.Median);
        Assert.Equal(4, s.P99);
        Assert.Equal(40, s.Max);
    }

    [Fact]
    public void Load_frames_are_summarised_apart_from_play_frames()
    {
        var t = new FrameTimes(4);
        for (var i = 0; i < 50; i++)
        {
            t.Add(5);
            t.Add(i % 25 == 0 ? 300 : 6, load: i % 25 == 0);
        }

        var play = t.Summarise(load: false);
        var load = t.Summarise(load: true);
        Assert.Equal((98, 6.0), (play.Frames, play.Max));
        Assert.Equal((2, 300.0, 300.0), (load.Frames, load.Median, load.Max));
        Assert.Equal((100, 300.0), (t.Summarise().Frames, t.Summarise().Max));
        Assert.Equal(2, t.LoadCount);
    }

    [Fact]
    public void The_report_names_the_slowest_load_frame_and_only_a_load_frame()
    {
        var t = new FrameTimes(2);
        t.Add(30, load: true, "loading screen");
        t.Add(12, load: true, "models");
        t.Add(60);                                  // a slower play frame is not a load step
        t.Add(25, load: true, "last step");
        t.Add(9, load: false, "ignored");

        Assert.Equal("loading screen", t.Summarise(load: true).Slowest);
        Assert.Equal("last step", t.Summarise(load: true, skipFirst: 1).Slowest);
        Assert.Null(t.Summarise(load: false).Slowest);

        var report = new RunReport
        {
            FrameTimeMs = t.Summarise(),
            PlayFrameTimeMs = t.Summarise(load: false),
            LoadFrameTimeMs = t.Summarise(load: true),
        };
        using var doc = System.Text.Json.JsonDocument.Parse(report.ToJson());
        var ft = doc.RootElement.GetProperty("frameTimeMs");
        Assert.Equal("loading screen", ft.GetProperty("load").GetProperty("slowest").GetString());
        Assert.False(ft.GetProperty("play").TryGetProperty("slowest", out _));
    }
}
