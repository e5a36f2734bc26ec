using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Tests.Run;

public sealed class CreatureAndGodModeTests
{
    private static RunScene WithTop(int selection, int id, int level = 0)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), id);
        store.SetInt(SettingsKeys.Unlocked(selection, id), 1);
        return new RunScene(store);
    }

    private static PlayerB Player(RunScene game) => game.Named("Player").GetComponent<PlayerB>()!;

    public static TheoryData<int, int, AudioClipId> Cries() => new()
    {
        { 0, 0, AudioClipId.SalamanderCry },
        { 0, 1, AudioClipId.GolemCry },
        { 0, 4, AudioClipId.WraithCry },
        { 1, 0, AudioClipId.OwlCry },
        { 1, 3, AudioClipId.DrakeCry },
    };

    [Theory]
    [MemberData(nameof(Cries))]
    public void A_holo_attack_gives_the_creature_s_own_cry_not_the_gem_sound(int selection, int id, AudioClipId cry)
    {
        using var game = WithTop(selection, id);
        game.TapToStart();
        game.Seconds(0.2f);
        var gems = game.Audio.Count(AudioClipId.GemSound);

        Player(game).HoloAttack();
        game.Host.Step();

        Assert.Equal(1, game.Audio.Count(cry));
        Assert.Equal(gems, game.Audio.Count(AudioClipId.GemSound));
        Assert.Equal(1.5f, game.Audio.Played[^1].Pitch);
    }

    [Fact]
    public void Every_top_has_a_cry_of_its_own()
    {
        using var game = new RunScene();
        var player = Player(game);
        var cries = player.gyrotops.Select(g => g.MonsterSound).Concat(player.bossGyrotops.Select(g => g.MonsterSound)).ToList();
        Assert.Equal(10, cries.Count);
        Assert.Equal(cries.Count, cries.Distinct().Count());
        Assert.DoesNotContain(AudioClipId.GemSound, cries);
        foreach (var c in cries)
        {
            Assert.True(AudioSynth.Synthesize(GameSounds.Of(c)).Length > AudioSynth.DefaultSampleRate / 10, $"{c} is too short to hear");
        }
    }

    [Fact]
    public void The_holo_creature_strikes_down_the_road_then_idles_until_it_is_hidden()
    {
        using var game = WithTop(0, 0);
        game.TapToStart();
        game.Seconds(0.2f);
        var holo = Player(game).gyrotops[0].HoloMonster!;
        var animator = holo.GetComponent<Animator>()!;
        var head = holo.Transform.Find("Rig/Head")!;

        Player(game).HoloAttack();
        game.Host.Step();
        Assert.True(holo.ActiveSelf);
        Assert.Equal(CreatureClips.AttackState, animator.CurrentState);
        var rest = holo.Transform.InverseTransformPoint(head.Position);

        // At the hit the head has come well forward, the figure turned its three-quarters from
        // the road's heading though the top spins under it.
        game.Seconds(StrikeTiming.Creature.HitAt - 0.02f);
        var atHit = holo.Transform.InverseTransformPoint(head.Position);
        Assert.True(atHit.Z > rest.Z + 0.3f, $"head at {atHit}, at first {rest}");
        var facing = holo.Transform.Forward;
        Assert.Equal(TopVisuals.HologramTurn, MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI, 1f);
        Assert.Equal(0f, facing.Y, 2);

        game.Seconds(0.8f);
        Assert.Equal(CreatureClips.IdleState, animator.CurrentState);
        game.Seconds(0.6f);
        Assert.False(holo.ActiveSelf);
    }

    [Fact]
    public void God_mode_shows_its_own_top_and_stars_in_place_of_the_normal_model()
    {
        using var game = WithTop(0, 0, level: 4);
        game.TapToStart();
        game.Seconds(1.1f);
        game.Press(RunUiNames.GodModeOfferUI);
        game.Ads.Complete(RewardedResult.Finished);
        game.Seconds(0.5f);

        var player = Player(game);
        var god = player.GodModeGyrotop;
        Assert.NotNull(god);
        Assert.True(god.ActiveInHierarchy);
        Assert.False(player.gyrotops[0].GyrotopParent!.ActiveInHierarchy);
        var drawn = RenderWorld.For(game.Runtime).Renderers;
        Assert.Contains(god.GetComponent<MeshRenderer>()!, Enumerable.Range(0, drawn.Count).Select(i => drawn[i]));
        Assert.Same(TopModelFactory.Get(GodModeVisuals.Look).Body, god.GetComponent<MeshRenderer>()!.Mesh);
        foreach (var top in player.gyrotops.Concat<PlayerB.TopRecord>(player.bossGyrotops))
        {
            Assert.All(top.GyrotopList, m => Assert.False(m!.ActiveInHierarchy));
        }

        var stars = player.GodModeGyrotopParticle!.GetComponent<ParticleEmitter>()!;
        Assert.True(stars.GameObject.ActiveInHierarchy);
        Assert.True(stars.ParticleCount > 5, $"{stars.ParticleCount} stars");

        // It spins with the top.
        var before = god.Transform.Rotation;
        game.Seconds(0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(before, god.Transform.Rotation)) < 0.999f, "the god-mode top does not spin");
    }
}
