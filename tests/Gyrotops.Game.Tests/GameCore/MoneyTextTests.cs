using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class MoneyTextTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(999.4f, "1.0K")] // above 999: in thousands, to the nearest tenth
    [InlineData(998.9f, "998")]
    [InlineData(1000f, "1.0K")]
    [InlineData(1550f, "1.6K")]
    [InlineData(1049f, "1.0K")]
    [InlineData(999999f, "1000.0K")]
    [InlineData(1000000f, "1.0M")]
    [InlineData(1e9f, "1000.0M")]
    [InlineData(2.5e9f, "2.5B")]
    [InlineData(1e12f, "1000.0B")]
    [InlineData(3e12f, "3.0T")]
    [InlineData(-20f, "-20")]
    [InlineData(-20.9f, "-20")]
    [InlineData(-0.5f, "0")]
    [InlineData(-5e9f, "-5000000000")]
    public void Formats_amounts_with_one_decimal_and_a_suffix_above_999(float money, string expected) =>
        Assert.Equal(expected, EX_GameManager.ReturnMoneyText(money));

    [Fact]
    public void A_float_just_above_a_threshold_takes_the_next_suffix()
    {
        // 1e12 + 1 is the same 32-bit float as 1e12, so it is not above the threshold.
        Assert.Equal("1000.0B", EX_GameManager.ReturnMoneyText((float)(1e12 + 1)));
        Assert.Equal("1.0T", EX_GameManager.ReturnMoneyText(MathF.BitIncrement(1e12f)));
    }
}
