using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Run;

public sealed class RunFlowTests
{
    [Fact]
    public void The_tap_starts_the_run_and_the_camera_swings_to_the_play_pose_over_one_second()
    {
        using var game = new RunScene();
        var cam = Camera.MainOf(game.Runtime)!.Transform;
        Assert.Equal(GameScenes.StartCamPos, cam.LocalPosition);
        Assert.False(game.Gm.LevelStarted);
        var tap = game.Named(RunUiNames.TapToStart);

        // Pressing the screen's middle is the tap control: the press itself starts the run.
        game.Host.Input.MoveToViewport(0.5f, 0.7f);
        game.Host.Input.Down = true;
        game.Host.Step();
        Assert.True(game.Gm.LevelStarted);
        game.Host.Input.Down = false;
        game.Host.Step();
        game.Host.Step();
        Assert.True(game.Gm.LevelStarted);
        Assert.Equal(1, game.Calls(PublisherCallKind.LevelStarted));
        Assert.False(tap.ActiveInHierarchy);
        Assert.Equal(1, game.Audio.Count(AudioClipId.ButtonSounds));

        var look = RenderSettings.For(game.Runtime);
        Assert.Equal((140f, 400f), (look.FogStartDistance, look.FogEndDistance));

        // Half way the camera is between the poses; after the second it is at the play pose.
        game.Seconds(0.4f);
        var mid = cam.LocalPosition;
        Assert.InRange(mid.Y, GameScenes.StartCamPos.Y + 0.1f, GameScenes.PlayCamPos.Y - 0.1f);
        game.Seconds(0.6f);
        Assert.True(Vector3.Distance(GameScenes.PlayCamPos, cam.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(GameScenes.PlayCamRot, cam.LocalEulerAngles) < 1e-2f);
        Assert.True(game.Gm.playerLevelText!.ActiveSelf);

        // A second tap changes nothing.
        game.TapToStart();
        Assert.Equal(1, game.Calls(PublisherCallKind.LevelStarted));
    }

    [Fact]
    public void Gem_pitch_rises_over_a_streak_and_starts_again_after_a_pause()
    {
        // On the start screen, so the top picks up no gems of its own.
        using var game = new RunScene();
        game.Audio.Clear();
        for (var i = 0; i < 10; i++)
        {
            game.Gm.CollectGem(1f, true, RunScene.Somewhere);
            game.Seconds(0.1f);
        }

        var pitches = game.Audio.Played.Where(p => p.Clip == GameSounds.Of(AudioClipId.GemSound)).Select(p => p.Pitch).ToList();
        Assert.Equal(10, pitches.Count);
        Assert.Equal(0.54f, pitches[0], 4);
        Assert.Equal(0.9f, pitches[9], 4);
        Assert.Equal(10f, game.Gm.collectedGemCount);

        game.Seconds(1.6f);
        game.Audio.Clear();
        game.Gm.CollectGem(1f, true, RunScene.Somewhere);
        Assert.Equal(0.54f, game.Audio.Played.Single(p => p.Clip == GameSounds.Of(AudioClipId.GemSound)).Pitch, 4);

        // A silent gem counts and buzzes but plays nothing.
        game.Audio.Clear();
        game.Gm.CollectGem(5f, false, RunScene.Somewhere);
        Assert.Equal(16f, game.Gm.collectedGemCount);
        Assert.Equal(0, game.Audio.Count(AudioClipId.GemSound));
        Assert.Equal(HapticKind.RigidImpact, game.Haptics.Played[^1].Kind);
    }

    [Fact]
    public void The_pitch_stops_at_1_5_on_a_long_streak()
    {
        using var game = new RunScene();
        game.TapToStart();
        for (var i = 0; i < 30; i++)
        {
            game.Gm.CollectGem(1f, true, RunScene.Somewhere);
        }

        Assert.Equal(1.5f, game.Audio.Played[^1].Pitch, 4);
    }

    [Fact]
    public void A_size_gate_grows_the_top_by_0_2()
    {
        using var game = new RunScene();
        game.TapToStart();
        var player = game.Gm.player!.Transform;
        game.Gm.AddSize();
        game.Gm.AddSize();
        game.Seconds(0.3f);
        Assert.Equal(1.4f, game.Gm.GyrotopSize, 4);
        Assert.Equal(1.4f, player.LocalScale.X, 3);
        Assert.Equal(2, game.Audio.Count(AudioClipId.SizeUpSound));
    }

    [Fact]
    public void A_taken_gem_piece_comes_out_of_hiding_flies_forward_shrinks_and_goes_with_its_gem()
    {
        using var game = new RunScene();
        game.TapToStart();
        var gem = game.Runtime.FindWithTag("Gem")!;
        var piece = gem.Transform.GetChild(0).GetChild(0).GameObject;
        var look = piece.GetComponent<MeshRenderer>()!;
        Assert.False(look.Visible);   // tucked inside the gem, not drawn
        var start = piece.Transform.Position;
        game.Gm.TakeGem(piece);
        Assert.True(look.Visible);
        game.Seconds(0.2f);
        Assert.True(piece.Transform.Position.Z > start.Z + 1f);
        game.Seconds(0.3f);
        Assert.True(piece.Transform.LocalScale.X < 0.9f);
        game.Seconds(0.3f);
        Assert.True(piece == null);
        Assert.True(gem == null);
    }

    [Fact]
    public void Each_taken_piece_fades_its_own_copy_of_the_look_and_a_later_piece_starts_opaque_on_a_spare_one()
    {
        using var game = new RunScene();
        game.TapToStart();
        var gems = new List<GameObject>();
        game.Runtime.FindAllWithTag("Gem", gems);
        gems.RemoveAll(g => g.Transform.ChildCount == 0 || g.Transform.GetChild(0).ChildCount < 2);
        Assert.True(gems.Count >= 2);
        MeshRenderer Look(GameObject gem, int piece) => gem.Transform.GetChild(0).GetChild(piece).GameObject.GetComponent<MeshRenderer>()!;
        var shared = Look(gems[0], 0).Material!;
        var sharedColor = shared.Color;

        var first = Look(gems[0], 0);
        var second = Look(gems[0], 1);
        var next = Look(gems[^1], 0); // far down the road, out of the top's way
        game.Gm.TakeGem(first.GameObject);
        game.Gm.TakeGem(second.GameObject);
        var firstFade = first.Material!;
        Assert.NotSame(shared, firstFade);
        Assert.NotSame(firstFade, second.Material);
        game.Seconds(0.5f);
        game.Gm.TakeGem(first.GameObject); // taken again in flight: it keeps fading the copy it has
        Assert.Same(firstFade, first.Material);
        Assert.True(firstFade.Color.A < 1f);
        game.Seconds(0.2f);
        Assert.True(first == null && second == null);
        Assert.Equal(sharedColor, shared.Color);

        // The next gem's pieces get the spares, made like new: opaque until their own fade begins.
        Assert.Same(shared, next.Material);
        game.Gm.TakeGem(next.GameObject);
        Assert.Same(firstFade, next.Material);
        Assert.Equal(sharedColor, next.Material!.Color);
        game.Seconds(0.25f);
        Assert.Equal(sharedColor, next.Material.Color);
        game.Seconds(0.3f);
        Assert.True(next.Material.Color.A < 0.5f);
        Assert.Equal(sharedColor, shared.Color);
    }

    [Fact]
    public void Pieces_taken_together_fade_on_copies_made_with_the_level()
    {
        using var game = new RunScene();
        game.TapToStart();
        var gems = new List<GameObject>();
        game.Runtime.FindAllWithTag("Gem", gems);
        var pieces = new List<GameObject>();
        foreach (var g in gems)
        {
            if (g.Transform.ChildCount > 0)
            {
                var holder = g.Transform.GetChild(0);
                for (var i = 0; i < holder.ChildCount; i++)
                {
                    pieces.Add(holder.GetChild(i).GameObject);
                }
            }
        }

        // One piece first, so the code has run; then a burst of pieces at once, each on a fade
        // copy of its own made ahead (a clone made in play is 48 bytes each).
        Assert.True(pieces.Count >= 17, $"{pieces.Count} pieces");
        game.Gm.TakeGem(pieces[0]);
        var looks = new Material?[16];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 16; i++)
        {
            game.Gm.TakeGem(pieces[i]);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var i = 0; i < 16; i++)
        {
            looks[i] = pieces[i + 1].GetComponent<MeshRenderer>()!.Material;
        }

        Assert.Equal(16, looks.Distinct().Count());
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_next_level_takes_over_the_fade_copies_of_the_pieces_before_it()
    {
        using var game = new RunScene();
        MeshRenderer FirstPiece()
        {
            var gems = new List<GameObject>();
            game.Runtime.FindAllWithTag("Gem", gems);
            var gem = gems.Find(g => g.Transform.ChildCount > 0 && g.Transform.GetChild(0).ChildCount > 0)!;
            return gem.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        }

        var piece = FirstPiece();
        game.Gm.TakeGem(piece.GameObject);
        var fade = piece.Material!;
        game.Seconds(0.8f);
        Assert.True(piece == null);

        game.Runtime.Scenes.ReloadActiveScene();
        game.AfterReload();
        var later = FirstPiece();
        var shared = later.Material!;
        game.Gm.TakeGem(later.GameObject);
        Assert.Same(fade, later.Material);
        Assert.Equal(shared.Color, fade.Color);
    }

    public static TheoryData<string, string> EndPairs => new()
    {
        { "lose", "win" },
        { "lose", "lose" },
        { "win", "lose" },
        { "win", "win" },
    };

    [Theory]
    [MemberData(nameof(EndPairs))]
    public void A_level_is_booked_once_and_a_second_win_or_loss_is_ignored(string first, string second)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.IncomeM, 1.4f);
        store.SetFloat(SettingsKeys.GemCount, 10f);
        using var game = new RunScene(store);
        game.TapToStart();
        var gm = game.Gm;
        gm.CollectGem(120f, false, RunScene.Somewhere);
        gm.levelM = 1.5f;

        End(gm, first);
        game.Host.Step();
        var gemsAfterFirst = gm.gemCount;
        End(gm, second);
        game.Host.Step();

        var lost = first == "lose";
        Assert.Equal(lost ? STATE.Lose : STATE.Win, gm.state);
        Assert.Equal(gemsAfterFirst, gm.gemCount);
        Assert.Equal(lost ? 0 : 1, store.GetInt(SettingsKeys.Level, 0));
        Assert.Equal(lost, game.Ui.gameOverPanel!.ActiveSelf);
        Assert.Equal(!lost, game.Ui.levelCompletePanel!.ActiveSelf);
        Assert.Equal(lost ? 1 : 0, game.Calls(PublisherCallKind.LevelFailed));
        Assert.Equal(lost ? 0 : 1, game.Calls(PublisherCallKind.LevelCompleted));
        if (lost)
        {
            // 120 gems with income 1.4 bank 168, shown on the game-over panel.
            Assert.Equal(178f, gm.gemCount, 3);
            Assert.Equal(178f, store.GetFloat(SettingsKeys.GemCount, 0f), 3);
            Assert.Equal("168", gm.FinCollectedGemText!.Text);
            Assert.True(gm.FinCollectedGemParent!.ActiveInHierarchy);
            Assert.Equal(1, game.Audio.Count(AudioClipId.LevelFailedSound));
            Assert.Contains(game.Haptics.Played, p => p.Kind == HapticKind.Failure);
        }
        else
        {
            // A won level's gems wait for the claim: 120 × 1.4 × 1.5.
            Assert.Equal(10f, gm.gemCount, 3);
            Assert.Equal(252f, gm.LevelGemReward, 3);
        }
    }

    private static void End(EX_GameManager gm, string how)
    {
        if (how == "win")
        {
            gm.Win();
        }
        else
        {
            gm.Lose();
        }
    }

    [Fact]
    public void CallWin_fixes_the_multiplier_plays_the_fanfare_and_books_the_level_after_its_delay()
    {
        using var game = new RunScene();
        game.TapToStart();
        game.Gm.CallWin(2f, 1.4f);
        Assert.Equal(1.4f, game.Gm.levelM);
        game.Seconds(0.6f);
        Assert.Equal(1, game.Audio.Count(AudioClipId.LevelCompleteSound));
        Assert.True(game.Ui.confetti!.ActiveSelf);
        Assert.Equal(STATE.Play, game.Gm.state);
        game.Seconds(1.5f);
        Assert.Equal(STATE.Win, game.Gm.state);
    }

    [Fact]
    public void Replay_after_a_win_plays_the_same_level_and_the_plain_claim_pays_the_level_gems()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 2);
        using var game = new RunScene(store);
        game.TapToStart();
        game.Gm.CollectGem(50f, false, RunScene.Somewhere);
        game.Gm.CallWin(1f, 2f);
        game.Seconds(1.2f);
        Assert.Equal(3, store.GetInt(SettingsKeys.Level, 0));
        Assert.Equal(game.Gm.collectedGemCount * 2f, game.Gm.LevelGemReward);
        Assert.True(game.Gm.collectedGemCount >= 50f);

        Singleton<EX_UIManager>.Instance!.ReplayButton();
        game.AfterReload();
        Assert.Equal(2, Singleton<EX_LevelManager>.Instance!.currentLevelNumber);
        Assert.Equal(1, store.GetInt(SettingsKeys.IsFail, 0));
        Assert.False(game.Gm.LevelStarted);
        Assert.Equal(0f, game.Gm.gemCount);

        // Win again and take the plain claim: the level's gems are paid on the way to the next level.
        game.TapToStart();
        game.Gm.CollectGem(50f, false, RunScene.Somewhere);
        game.Gm.CallWin(1f, 2f);
        game.Seconds(1.2f);
        var reward = game.Gm.LevelGemReward;
        Assert.True(reward >= 100f);
        game.Seconds(game.Gm.finClaim!.NothanksButton!.ActiveInHierarchy ? 0f : 4f);
        game.Gm.finClaim!.NoThankBtn();
        game.Seconds(2.2f);
        game.AfterReload();
        Assert.Equal(3, Singleton<EX_LevelManager>.Instance!.currentLevelNumber);
        Assert.Equal(reward, game.Gm.gemCount);
        Assert.Equal(reward, store.GetFloat(SettingsKeys.GemCount, 0f));
    }

    [Fact]
    public void Replay_after_a_loss_keeps_the_level_and_marks_the_retry()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 4);
        using var game = new RunScene(store);
        game.TapToStart();
        game.Gm.Lose();
        game.Host.Step();
        game.Press(RunUiNames.ReplayButton);
        game.AfterReload();
        Assert.Equal(4, store.GetInt(SettingsKeys.Level, 0));
        Assert.Equal(1, store.GetInt(SettingsKeys.IsFail, 0));
        Assert.Equal(STATE.Play, game.Gm.state);
        Assert.False(game.Ui.gameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void Stages_advance_and_the_last_one_wins()
    {
        using var game = new RunScene();
        game.TapToStart();
        game.Gm.stageCount = 2;
        game.Gm.NextStage();
        Assert.Equal((1, STATE.Play), (game.Gm.currentStageIndex, game.Gm.state));
        game.Gm.NextStage();
        Assert.Equal(STATE.Win, game.Gm.state);
    }
}
