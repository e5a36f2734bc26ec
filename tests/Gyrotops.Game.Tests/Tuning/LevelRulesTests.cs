using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

public sealed class LevelRulesTests
{
    [Theory]
    [InlineData(7, 7, 1, true)]
    [InlineData(6, 7, 1, false)]
    [InlineData(250, 7, 1, true)]
    [InlineData(1, 2, 5, false)]
    [InlineData(2, 2, 5, true)]
    [InlineData(3, 2, 5, false)]
    [InlineData(6, 2, 5, false)]
    [InlineData(7, 2, 5, true)]
    [InlineData(12, 2, 5, true)]
    [InlineData(13, 2, 5, false)]
    [InlineData(7, 7, 3, true)]
    [InlineData(9, 7, 3, false)]
    [InlineData(10, 7, 3, true)]
    // A gap of 0: only the first level itself (0 is the only multiple of 0); never a division by zero.
    [InlineData(7, 7, 0, true)]
    [InlineData(8, 7, 0, false)]
    [InlineData(6, 7, 0, false)]
    // A negative gap has the multiples of its magnitude.
    [InlineData(12, 2, -5, true)]
    [InlineData(13, 2, -5, false)]
    [InlineData(1, 2, -5, false)]
    // Extremes do not overflow or trap.
    [InlineData(int.MaxValue, int.MinValue, -1, true)]
    [InlineData(int.MaxValue, int.MinValue, int.MinValue, false)]
    [InlineData(int.MinValue, int.MaxValue, 1, false)]
    public void First_level_and_gap(int level, int first, int gap, bool expected) =>
        Assert.Equal(expected, LevelRules.IsOn(level, first, gap));

    [Fact]
    public void Offline_first_launch_uses_the_built_in_levels_for_every_offer()
    {
        var tuning = new DPManager().EffectiveIn(new MemorySettingsStore());

        Assert.Equal(new[] { 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, Levels(l => tuning.IsLevelOfferLevel(l)));
        Assert.Equal(new[] { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, Levels(l => tuning.IsGodModeLevel(l)));
        Assert.Equal(new[] { 2, 7, 12, 17 }, Levels(l => tuning.IsTicketLevel(l)));
        Assert.Equal(new[] { 4, 9, 14, 19 }, Levels(l => tuning.IsTopOfferLevel(l)));
    }

    private static List<int> Levels(Func<int, bool> on)
    {
        var result = new List<int>();
        for (var level = 1; level <= 20; level++)
        {
            if (on(level))
            {
                result.Add(level);
            }
        }

        return result;
    }
}
