using System.Diagnostics;
using System.Globalization;
using Gyrotops.Engine.Storage;
using Xunit.Abstractions;

namespace Gyrotops.Engine.Tests.Storage;

/// <summary>The store seen from a second, real process (the StoreProbe program).</summary>
public sealed class StoreProcessTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static ProcessStartInfo ProbeInfo(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Gyrotops.StoreProbe.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            var self = Environment.ProcessPath;
            host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }

        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(ProbeInfo(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the probe did not finish");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Values_written_by_another_process_are_read_after_it_exits()
    {
        var bits = BitConverter.SingleToInt32Bits(0.1f + 0.2f).ToString("X8", CultureInfo.InvariantCulture);
        var (exit, _, err) = Run("write", folder.Path, "level=int:7", "GemCount=float:" + bits, "levels=string:3,1,2");
        Assert.True(exit == 0, err);

        using var s = new FileSettingsStore(folder.Path, _ => { });
        Assert.Equal(7, s.GetInt("level"));
        Assert.Equal(0.1f + 0.2f, s.GetFloat("GemCount"));
        Assert.Equal("3,1,2", s.GetString("levels"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_held_by_another_process_cannot_be_opened_until_it_is_released(bool killHolder)
    {
        using var holder = Process.Start(ProbeInfo("hold", folder.Path))!;
        try
        {
            Assert.Equal("locked", holder.StandardOutput.ReadLine());

            var ex = Assert.Throws<StoreLockedException>(() => new FileSettingsStore(folder.Path, _ => { }));
            Assert.Contains("already running", ex.Message);
            var (exit, _, err) = Run("write", folder.Path, "level=int:1");
            Assert.Equal(3, exit);
            Assert.Contains("already running", err);
        }
        finally
        {
            if (killHolder)
            {
                holder.Kill();
            }
            else
            {
                holder.StandardInput.WriteLine();
            }

            holder.WaitForExit();
        }

        // The lock goes with the holder, also when it dies.
        using var s = new FileSettingsStore(folder.Path, _ => { });
        s.SetInt("level", 1);
    }

    [Fact]
    public async Task Killing_a_process_in_the_middle_of_saves_leaves_a_whole_earlier_state()
    {
        const int Keys = 20_000;
        var random = new Random(1234);
        var tempPath = folder.File(FileSettingsStore.TempFileName);
        var interrupted = 0;
        var expectedGeneration = 0;

        for (var round = 0; round < 6; round++)
        {
            var lastPrinted = 0;
            var printed = new ManualResetEventSlim();
            using var child = Process.Start(ProbeInfo("loop", folder.Path, Keys.ToString(CultureInfo.InvariantCulture)))!;
            child.OutputDataReceived += (_, e) =>
            {
                if (int.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g))
                {
                    Volatile.Write(ref lastPrinted, g);
                    printed.Set();
                }
            };
            child.BeginOutputReadLine();
            var stderr = child.StandardError.ReadToEndAsync();

            Assert.True(printed.Wait(60_000), "the writer never finished a save");
            if (round % 2 == 0)
            {
                // Kill while a save is being written: wait for the temporary file to appear.
                var sw = Stopwatch.StartNew();
                while (!File.Exists(tempPath) && sw.ElapsedMilliseconds < 10_000)
                {
                    Thread.SpinWait(50);
                }
            }
            else
            {
                Thread.Sleep(random.Next(0, 200));
            }

            child.Kill();
            child.WaitForExit();
            var midSave = File.Exists(tempPath);
            if (midSave)
            {
                interrupted++;
            }

            var err = await stderr;
            Assert.True(string.IsNullOrEmpty(err), err);

            // The writer resumes from what it loads, so the first saved generation of each round
            // proves it read the previous round's state.
            var warnings = new List<string>();
            using var s = new FileSettingsStore(folder.Path, warnings.Add);
            Assert.Empty(warnings);
            var gen = s.GetInt("gen");
            Assert.InRange(gen, Math.Max(lastPrinted, expectedGeneration + 1), lastPrinted + 1);
            Assert.Equal(Keys + 1, s.Count);
            for (var k = 0; k < Keys; k++)
            {
                var value = s.GetString("k" + k.ToString(CultureInfo.InvariantCulture));
                if (value != StoreProbe.Program.LoopValue(k, gen))
                {
                    Assert.Fail($"round {round}: key k{k} holds '{value}' in generation {gen}");
                }
            }

            expectedGeneration = gen;
            output.WriteLine($"round {round}: killed after save {lastPrinted}, loaded generation {gen}, killed mid-save: {midSave}");
        }

        Assert.True(interrupted > 0, "no kill landed in the middle of a save");
    }
}
