using System.Diagnostics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Bench;

/// <summary>
/// A boss fight headless with the bot steering: the game scene, a fight against one boss (long
/// enough for the whole measurement: the fight time is raised, the top's hearts topped up), mean
/// frame time and bytes allocated per frame after warm-up, split into quiet frames and frames
/// with an event (a projectile thrown, a skill fired, a ram, a hit).
/// </summary>
public sealed class BossFightBenchmark : IBenchmark
{
    public string Name => "bossfight";

    public string Description => "a boss fight headless with the bot steering (--boss N, --top S:N, --frames, --warmup)";

    public int Run(string[] args)
    {
        var boss = Math.Clamp(BenchArgs.Int(args, "--boss", 0), 0, 4);
        var frames = Math.Max(1, BenchArgs.Int(args, "--frames", 3000));
        var warmup = BenchArgs.Int(args, "--warmup", 300);
        var selection = 0;
        var top = 0;
        var topArg = Array.IndexOf(args, "--top");
        if (topArg >= 0 && topArg + 1 < args.Length)
        {
            var parts = args[topArg + 1].Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], out selection) || !int.TryParse(parts[1], out top))
            {
                Console.Error.WriteLine("--top wants S:N, e.g. --top 1:4");
                return 2;
            }
        }

        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), top);
        store.SetInt(SettingsKeys.Unlocked(selection, top), 1);
        store.SetFloat(SettingsKeys.GlobalBossFightTime, (frames + warmup + 600) / 60f);
        using var runtime = new Runtime(store, seed: 1);
        runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        runtime.Services.Register<IHaptics>(new HeadlessHaptics());
        GameScenes.Register(runtime, GameContent.Load(runtime.Log));
        runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        var host = new HeadlessHost(runtime, 1f / 60f);
        host.Step(2);
        var parts2 = GameParts.Latest(runtime)!.BossStage;
        var fight = parts2.Manager;
        fight.CurrentBossID = boss;
        fight.StartFight();
        var bot = new AutoplayBot(runtime, host.Input);
        parts2.Boss.BossHealth = 123123;
        parts2.Boss.BossMaxHealth = 123123;

        void Frame()
        {
            parts2.Player.health = 3f;
            bot.BeforeFrame();
            host.Step();
        }

        for (var i = 0; i < warmup; i++)
        {
            Frame();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long quietBytes = 0, eventBytes = 0;
        var quietFrames = 0;
        var allocatingQuiet = 0;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var mark = (parts2.BossSkills.Thrown, parts2.Skills.Shots, parts2.Player.Rams, parts2.Boss.BossHealth);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (mark == (parts2.BossSkills.Thrown, parts2.Skills.Shots, parts2.Player.Rams, parts2.Boss.BossHealth))
            {
                quietBytes += used;
                quietFrames++;
                allocatingQuiet += used > 0 ? 1 : 0;
            }
            else
            {
                eventBytes += used;
            }
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        Console.WriteLine($"bossfight: boss {boss}, top {selection}:{top}, {frames} frames after {warmup} warm-up; {parts2.Player.Rams} rams, {parts2.BossSkills.Thrown} projectiles, {parts2.Skills.Shots} skill shots, still running: {fight.FightRunning}");
        Console.WriteLine($"  mean frame time            {elapsed.TotalMicroseconds / frames:F1} us");
        Console.WriteLine($"  allocated / quiet frame    {(double)quietBytes / Math.Max(1, quietFrames):F1} bytes ({quietFrames} frames, {allocatingQuiet} of them allocating)");
        Console.WriteLine($"  allocated / frame w. event {(double)eventBytes / Math.Max(1, frames - quietFrames):F1} bytes ({frames - quietFrames} frames)");
        return 0;
    }
}
