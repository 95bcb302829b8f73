/*
 * Pins down the grammar and the evaluation of room filters. RoomFilter.Parse turns text into a
 * filter or throws FilterException, and Matches then evaluates that filter over a table of
 * properties. Bad text thus fails before there is anything to match, and the tests share one table
 * that they only read.
 */
using QuotaRun.Server.Filters;

namespace QuotaRun.Rooms.Tests;

public sealed class FilterTests
{
    private static readonly Dictionary<string, object?> Room = new()
    {
        ["C0"] = 0, ["C1"] = 3, ["mode"] = "race", ["open"] = true, ["b"] = (byte)7, ["quote"] = "it's",
    };

    /// <summary>
    /// A comparison with a missing property is false whatever the operator, so "missing &lt;&gt; 0"
    /// is false while "NOT missing = 0" is true. Different kinds do not match either: "open = 1" is
    /// false for a bool, yet the byte 7 equals the literal 7. Blank text matches every room.
    /// </summary>
    [Theory]
    [InlineData("C0 = 0 AND C1 = 0", false)]
    [InlineData("C0 = 0 AND C1 = 3", true)]
    [InlineData("c0 = 0 and C1 > 2", false)] // property names are case-sensitive, keywords are not
    [InlineData("C0 = 0 and C1 > 2", true)]
    [InlineData("C0 <> 0 OR C1 != 4", true)]
    [InlineData("NOT (C0 = 0 OR C1 = 0)", false)]
    [InlineData("NOT C0 = 1", true)]
    [InlineData("C1 >= 3 AND C1 <= 3 AND C1 < 4 AND C1 > -1", true)]
    [InlineData("mode = 'race'", true)]
    [InlineData("mode < 'rb'", true)]
    [InlineData("quote = 'it''s'", true)]
    [InlineData("missing = 0", false)]
    [InlineData("NOT missing = 0", true)]
    [InlineData("missing <> 0", false)]
    [InlineData("mode = 0", false)]
    [InlineData("open = 1", false)]
    [InlineData("b = 7", true)]
    [InlineData("0 = C0", true)]
    [InlineData("C0 = 1 OR C0 = 0 AND C1 = 3", true)]
    [InlineData("(C0 = 1 OR C0 = 0) AND C1 = 4", false)]
    [InlineData("", true)]
    [InlineData("   ", true)]
    public void Accepted_filters_evaluate_over_the_listed_properties(string text, bool expected)
    {
        Assert.Equal(expected, RoomFilter.Parse(text).Matches(Room));
    }

    [Theory]
    [InlineData("C0 = 0; DROP TABLE rooms")]
    [InlineData("C0 ==")]
    [InlineData("C0 == 0")]
    [InlineData("1 = 1 OR")]
    [InlineData("C0 = 0 AND")]
    [InlineData("C0 ~ 0")]
    [InlineData("C0 LIKE 'a%'")]
    [InlineData("C0 IN (0, 1)")]
    [InlineData("mode = 'race")]
    [InlineData("mode = \"race\"")]
    [InlineData("(C0 = 0")]
    [InlineData("C0 = 0)")]
    [InlineData("C0 = 0 -- comment")]
    [InlineData("C0 = 1.5")]
    [InlineData("C0 = 99999999999999999999")]
    [InlineData("C0")]
    [InlineData("NOT")]
    [InlineData("C0 = 0 C1 = 0")]
    [InlineData("C0 =! 0")]
    public void Rejected_filters_fail_with_a_message(string text)
    {
        // Assert.Throws wants this exact type, so a number too large to parse must also surface as
        // a FilterException, not as an OverflowException.
        var e = Assert.Throws<FilterException>(() => RoomFilter.Parse(text));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Size_and_nesting_are_bounded()
    {
        // These two filters are well formed, so only their size can be the reason for refusal: 40
        // nested parentheses here, 200 flat comparisons next. Ten levels must still parse.
        Assert.Throws<FilterException>(() => RoomFilter.Parse(new string('(', 40) + "C0 = 0" + new string(')', 40)));
        Assert.Throws<FilterException>(() => RoomFilter.Parse(string.Join(" AND ", Enumerable.Repeat("C0 = 0", 200))));
        Assert.True(RoomFilter.Parse(new string('(', 10) + "C0 = 0" + new string(')', 10)).Matches(Room));
    }
}
