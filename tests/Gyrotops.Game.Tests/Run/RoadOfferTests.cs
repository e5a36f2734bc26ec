using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Run;

/// <summary>The locked common top standing on the road, on the real game scene.</summary>
public sealed class RoadOfferTests
{
    private static GTOffer Offer(RunScene s) =>
        s.Runtime.FindObjectOfType<GTOffer>(includeInactive: true) ?? throw new InvalidOperationException("the level has no offer");

    private static MemorySettingsStore AtLevel(int level, params int[] owned)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level - 1);
        foreach (var id in owned)
        {
            store.SetInt(SettingsKeys.Unlocked(0, id), 1);
        }

        return store;
    }

    [Theory]
    [InlineData(4, new int[0], true)]
    [InlineData(5, new int[0], false)]
    [InlineData(9, new int[0], true)]
    [InlineData(4, new[] { 1, 2, 3, 4 }, false)]
    public void The_offer_stands_on_offer_levels_while_a_common_top_is_locked(int level, int[] owned, bool stands)
    {
        using var s = new RunScene(AtLevel(level, owned));
        s.TapToStart();
        Assert.Equal(stands, Offer(s).GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 4 }, 3)]
    [InlineData(new[] { 2, 3, 4 }, 1)]
    [InlineData(new[] { 1, 2, 3 }, 4)]
    public void The_offer_picks_the_locked_top_and_shows_only_its_model(int[] owned, int expected)
    {
        using var s = new RunScene(AtLevel(4, owned));
        s.TapToStart();
        var offer = Offer(s);
        Assert.Equal(expected, offer.OfferGtID);
        Assert.Equal([expected], offer.unlockedGtList);
        Assert.Equal(4, offer.GtList.Count);
        for (var i = 0; i < offer.GtList.Count; i++)
        {
            Assert.Equal(i == expected - 1, offer.GtList[i]!.ActiveSelf);
        }

        // The models differ per top, so the player can tell what is on offer.
        var meshes = offer.GtList.Select(m => m!.GetComponent<Gyrotops.Engine.Rendering.MeshRenderer>()!.Mesh).Distinct().Count();
        Assert.Equal(4, meshes);
    }

    [Fact]
    public void Touching_the_offer_takes_the_offered_top_for_the_level()
    {
        using var s = new RunScene(AtLevel(4, 1, 2, 4));
        s.TapToStart();
        var offer = Offer(s);
        var player = s.Gm.player!.GetComponent<PlayerB>()!;
        player.OnContact(offer.GetComponent<Collider>()!);
        s.Host.Step();

        Assert.True(offer == null);
        Assert.True(s.Gm.OfferLevel);
        Assert.Equal((0, 3), (s.Gm.CurrentGyrotopSelection, s.Gm.CurrentGyrotopId));
        Assert.Equal(0, player.b_OfferID);
        Assert.True(player.gyrotops[3].GyrotopParent!.ActiveSelf);
        Assert.False(player.gyrotops[0].GyrotopParent!.ActiveSelf);

        // The swap lasts for the level only: nothing is owned yet.
        Assert.Equal(0, s.Store.GetInt(SettingsKeys.Unlocked(0, 3), 0));
    }
}
