/*
 * Checks that Text.SetNumber shows a number with its suffix and keeps the very same string object
 * while both stay unchanged.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.UI;

public class TextTests
{
    [Theory]
    [InlineData(0L, "", "0")]
    [InlineData(57L, "fps", "57fps")]
    [InlineData(-12L, "m", "-12m")]
    [InlineData(long.MinValue, "%", "-9223372036854775808%")]
    [InlineData(3L, "a suffix longer than sixteen", "3a suffix longer than sixteen")]
    public void A_number_readout_shows_the_number_and_keeps_its_string_while_it_does_not_change(long number, string suffix, string shown)
    {
        // Starting from other text means that even 0 with an empty suffix has to be written and
        // cannot pass for unchanged.
        var text = new Text { Value = "old" };
        text.SetNumber(number, suffix);
        Assert.Equal(shown, text.Value);
        var kept = text.Value;
        text.SetNumber(number, suffix);
        Assert.Same(kept, text.Value);
        // Picks a number that differs from the case's own, 0 included.
        text.SetNumber(number == 0 ? 1 : 0, suffix);
        Assert.NotEqual(shown, text.Value);
    }
}
