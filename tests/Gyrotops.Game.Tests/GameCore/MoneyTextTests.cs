using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class MoneyTextTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(1f, "1")]
    [InlineData(37.9f, "37")]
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

    [Theory]
    [InlineData(0, "0", "Lv 0")]
    [InlineData(7, "7", "Lv 7")]
    [InlineData(536, "536", "Lv 536")]
    [InlineData(NumberTexts.Count - 1, "999", "Lv 999")]
    [InlineData(NumberTexts.Count, "1000", "Lv 1000")]
    [InlineData(123456, "123456", "Lv 123456")]
    [InlineData(-3, "-3", "Lv -3")]
    public void Number_texts_read_as_the_invariant_digits_inside_and_outside_the_ready_made_range(int n, string plain, string level)
    {
        Assert.Equal(plain, NumberTexts.Of(n));
        Assert.Equal(level, NumberTexts.Level(n));
    }

    [Fact]
    public void Counters_and_level_labels_below_a_thousand_write_ready_made_texts()
    {
        NumberTexts.Prepare();
        _ = EX_GameManager.ReturnMoneyText(1f); // the controller type's own first-use costs
        var before = GC.GetAllocatedBytesForCurrentThread();
        var length = 0;
        for (var n = 0; n < NumberTexts.Count; n++)
        {
            length += EX_GameManager.ReturnMoneyText(n + (n < NumberTexts.Count - 1 ? 0.5f : 0f)).Length + NumberTexts.Level(n).Length;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((2890 * 2) + (3 * NumberTexts.Count), length);
    }

    [Fact]
    public void An_amount_from_a_thousand_up_makes_only_its_own_text()
    {
        _ = EX_GameManager.ReturnMoneyText(1550f);
        float[] amounts = [1550f, 2_345_678f, 7.25e9f, 3.3e13f];
        var texts = new string[amounts.Length];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < amounts.Length; i++)
        {
            texts[i] = EX_GameManager.ReturnMoneyText(amounts[i]);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(["1.6K", "2.3M", "7.3B", "33.0T"], texts);

        // Four strings of four or five characters, 32 bytes each; the decimal's own text and the
        // joined one made each cost 64.
        Assert.InRange(bytes, 0, amounts.Length * 32);
    }
}
