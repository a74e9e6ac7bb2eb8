/*
 * Checks that NumberText.Of gives the invariant decimal text of an int, with values on both sides
 * of the cached range.
 */
using System.Globalization;

namespace Korvanta.Engine.Tests;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(299)]
    [InlineData(300)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(NumberText.Kept - 1)]
    [InlineData(NumberText.Kept)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_number_reads_as_its_decimal_text_and_a_kept_one_is_the_same_string_each_time(int value)
    {
        var text = NumberText.Of(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
        bool kept = value is >= 0 and < NumberText.Kept;
        // Compares references, not text: from 0 up to but not including Kept, two calls share one
        // string, and outside that range they must not.
        Assert.Equal(kept, ReferenceEquals(text, NumberText.Of(value)));
    }
}
