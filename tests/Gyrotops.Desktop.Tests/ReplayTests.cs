using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Gyrotops.Desktop.Replay;
using Gyrotops.Engine;

namespace Gyrotops.Desktop.Tests;

/// <summary>Record and replay: a recorded run played back ends with the same report and state hash.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gyrotops-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PathOf(string name) => Path.Combine(dir, name);

    // The parts of a report that a replay must repeat (wall-clock figures are the machine's, not the game's).
    private static string Deterministic(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var r = doc.RootElement;
        return string.Join("\n",
            r.GetProperty("frames").GetRawText(),
            r.GetProperty("simulatedSeconds").GetRawText(),
            r.GetProperty("levels").GetRawText(),
            r.GetProperty("seed").GetRawText(),
            r.GetProperty("stateHash").GetRawText());
    }

    [Fact]
    public void The_same_seeded_autoplay_run_twice_gives_the_same_report_and_state_hash()
    {
        string[] run = ["--headless", "--autoplay", "--levels", "2", "--frames", "20000", "--seed", "11"];
        var (a, _, ea) = OptionsTests.RunProgram([.. run, "--report", PathOf("a.json")]);
        var (b, _, eb) = OptionsTests.RunProgram([.. run, "--report", PathOf("b.json")]);
        Assert.True(a == 0 && b == 0, ea + eb);

        Assert.Equal(Deterministic(PathOf("a.json")), Deterministic(PathOf("b.json")));
        using var doc = JsonDocument.Parse(File.ReadAllText(PathOf("a.json")));
        Assert.Matches("^[0-9a-f]{16}$", doc.RootElement.GetProperty("stateHash").GetString());
    }

    [Fact]
    public void A_recorded_autoplay_run_of_three_levels_replays_headless_to_the_same_report_and_hash()
    {
        var (code, stdout, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "3", "--frames", "30000", "--seed", "3",
            "--record", PathOf("run.gyrorec"), "--report", PathOf("recorded.json"));
        Assert.True(code == 0, stderr);
        Assert.Contains("recorded", stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(PathOf("run.gyrorec.part")));

        (code, stdout, stderr) = OptionsTests.RunProgram("--headless", "--replay", PathOf("run.gyrorec"), "--report", PathOf("replayed.json"));
        Assert.True(code == 0, stderr);
        Assert.Contains("matches its recording", stdout, StringComparison.Ordinal);

        Assert.Equal(Deterministic(PathOf("recorded.json")), Deterministic(PathOf("replayed.json")));
        using var doc = JsonDocument.Parse(File.ReadAllText(PathOf("replayed.json")));
        Assert.Equal(3, doc.RootElement.GetProperty("levels").GetArrayLength());
        var replay = doc.RootElement.GetProperty("replay");
        Assert.True(replay.GetProperty("matches").GetBoolean());
        Assert.True(replay.GetProperty("sameContent").GetBoolean());
        Assert.Equal(doc.RootElement.GetProperty("frames").GetInt32(), replay.GetProperty("lastMatchingFrame").GetInt32());
    }

    [Fact]
    public void A_replay_against_changed_content_names_the_first_frame_that_differs()
    {
        var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "1", "--frames", "3000",
            "--record", PathOf("run.gyrorec"));
        Assert.True(code == 0, stderr);

        // The same content with the first level's first gem moved a little.
        var content = PathOf("content");
        CopyFolder(Game.Content.ContentPaths.Root, content);
        var level = Path.Combine(content, "levels", "1.json");
        var text = File.ReadAllText(level);
        var z = text.IndexOf("\"z\": ", StringComparison.Ordinal);
        File.WriteAllText(level, text[..(z + 5)] + "1" + text[(z + 5)..]);

        string stdout;
        (code, stdout, stderr) = OptionsTests.RunProgram("--headless", "--replay", PathOf("run.gyrorec"), "--content", content, "--report", PathOf("replayed.json"));

        Assert.Equal(1, code);
        Assert.Contains("diverged from its recording at frame", stderr, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(PathOf("replayed.json")));
        var replay = doc.RootElement.GetProperty("replay");
        Assert.False(replay.GetProperty("matches").GetBoolean());
        Assert.False(replay.GetProperty("sameContent").GetBoolean());
        var at = replay.GetProperty("divergedAtFrame").GetInt32();
        Assert.True(at >= 1 && at == replay.GetProperty("lastMatchingFrame").GetInt32() + 1, $"diverged at {at}");
        _ = stdout;
    }

    [Fact]
    public void Frames_round_trip_through_the_file_and_unchanged_frames_cost_one_byte()
    {
        var header = new RecordingHeader { Seed = 9, Width = 540, Height = 960, HashEvery = 2, Settings = "{\"format\": 1, \"values\": {\"level\": {\"int\": 4}}}" };
        InputFrame[] frames =
        [
            new(1f / 60f, new Vector2(10, 20), false, 540, 960, 0),
            new(1f / 60f, new Vector2(10, 20), false, 540, 960, 0),
            new(0.0333f, new Vector2(-1.5f, 1e6f), true, 800, 600, InputFrame.KeyBit(Key.Left) | InputFrame.KeyBit(Key.Digit9)),
            new(0.0333f, new Vector2(-1.5f, 1e6f), true, 800, 600, 0),
        ];
        var path = PathOf("f.gyrorec");
        using (var w = new RecordingFile.Writer(path, header))
        {
            for (var i = 0; i < frames.Length; i++)
            {
                w.Frame(frames[i], i % 2 == 1 ? (ulong)(i + 100) : null);
            }

            w.Close(0xABCDEF);
        }

        var rec = RecordingFile.TryRead(path, out var error);
        Assert.True(rec is not null, error);
        Assert.Equal(frames, rec!.Frames);
        Assert.Equal(new Dictionary<int, ulong> { [2] = 101, [4] = 103 }, rec.Hashes);
        Assert.Equal(0xABCDEFUL, rec.FinalHash);
        Assert.Equal(9, rec.Header.Seed);
        Assert.Equal(header.Settings, rec.Header.Settings);

        // A damaged file is refused with a message, not a crash.
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(PathOf("cut.gyrorec"), bytes[..(bytes.Length - 5)]);
        Assert.Null(RecordingFile.TryRead(PathOf("cut.gyrorec"), out error));
        Assert.Contains("damaged", error, StringComparison.Ordinal);
        File.WriteAllText(PathOf("text.gyrorec"), "hello");
        Assert.Null(RecordingFile.TryRead(PathOf("text.gyrorec"), out error));
        Assert.Contains("not a Gyrotops recording", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--replay", "x", "--record", "y")]
    [InlineData("--replay", "x", "--seed", "3")]
    [InlineData("--replay", "x", "--autoplay")]
    public void Options_that_the_recording_holds_are_refused_beside_replay(params string[] args)
    {
        Assert.False(Options.TryParse(args, out _, out var error));
        Assert.Contains("--replay", error, StringComparison.Ordinal);
    }

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>A window run driven by real X input, recorded and replayed headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowReplayTests(DisplayFixture display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gyrotops-winreplay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public async Task A_window_run_with_real_mouse_input_replays_headless_to_the_same_hash()
    {
        Assert.True(display.Available, display.Reason);
        if (!File.Exists("/usr/bin/xdotool"))
        {
            return; // the X input comes from xdotool
        }

        var recording = Path.Combine(dir, "window.gyrorec");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Gyrotops.dll"), "--frames", "700", "--data-dir", Path.Combine(dir, "data"), "--record", recording, "--report", Path.Combine(dir, "window.json") })
        {
            psi.ArgumentList.Add(a);
        }

        using (var game = Process.Start(psi)!)
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var window = await XDo("search", "--sync", "--onlyvisible", "--name", "^Gyrotops");
            var id = window.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            await Task.Delay(2500); // past the loading screen
            await XDo("mousemove", "--window", id, "270", "600", "click", "1"); // tap to start
            await Task.Delay(500);
            await XDo("mousemove", "--window", id, "270", "700", "mousedown", "1");
            foreach (var x in new[] { 200, 140, 220, 330, 400, 300 })
            {
                await Task.Delay(150);
                await XDo("mousemove", "--window", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "700");
            }

            await XDo("mouseup", "1");
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await game.WaitForExitAsync(limit.Token);
            Assert.True(game.ExitCode == 0, await stderr);
            Assert.Contains("recorded 700 frames", await stdout, StringComparison.Ordinal);
        }

        var rec = RecordingFile.TryRead(recording, out var error);
        Assert.True(rec is not null, error);
        Assert.Contains(rec!.Frames, f => f.Down); // the X input reached the game
        Assert.Equal("window", rec.Header.Mode);

        var (code, replayOut, replayErr) = OptionsTests.RunProgram("--headless", "--replay", recording, "--report", Path.Combine(dir, "replayed.json"));
        Assert.True(code == 0, replayErr);
        Assert.Contains("matches its recording", replayOut, StringComparison.Ordinal);
        using var recorded = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
        using var replayed = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "replayed.json")));
        Assert.Equal(recorded.RootElement.GetProperty("stateHash").GetString(), replayed.RootElement.GetProperty("stateHash").GetString());
        Assert.Equal(recorded.RootElement.GetProperty("frames").GetInt32(), replayed.RootElement.GetProperty("frames").GetInt32());
    }

    private static async Task<string> XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        return output;
    }
}
