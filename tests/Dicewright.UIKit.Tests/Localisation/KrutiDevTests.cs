/*
 * Pins the conversion of Unicode Devanagari into the character order and codes of the layout font.
 * Known words are compared exactly, and the paired replacement lists are sampled by index. Inputs
 * with stray signs, both chosen and random, are checked just for coming to an end, since moving
 * signs about inside a string can loop for ever; those conversions run under a time limit.
 */
using Dicewright.UIKit.Localisation;

namespace Dicewright.UIKit.Tests.Localisation;

public sealed class KrutiDevTests
{
    [Theory]
    [InlineData("कि", "fd")]
    [InlineData("धर्म", "/keZ")]
    [InlineData("क्षि", "f{k")]
    [InlineData("\"राम\"", "ßjkeÞ")]
    [InlineData("हिंदी", "fganh")]
    [InlineData("खेलें", "[ksysa")]
    [InlineData("सिक्के: 100", "flDds] 100")]
    // Nukta letters reach the table as consonant and nukta, as its pairs expect.
    [InlineData("जुड़", "tqM+")]
    [InlineData("पढ़िए", "if<+,")]
    [InlineData("मुफ़्त", "eq¶r")]
    [InlineData("ज़्यादा", "T;knk")]
    // The reph follows the whole cluster it stands on.
    [InlineData("सर्व्हर", "lOgZj")]
    [InlineData("स्पर्ध्या", "Li/;kZ")]
    public void Converts_hindi_to_the_font_layout(string unicode, string krutiDev)
        => Assert.Equal(krutiDev, UnicodeToKrutidev.UnicodeToKrutiDev(unicode));

    [Fact]
    public void The_table_has_171_pairs_in_order()
    {
        // An entry of array_one belongs to the entry of array_two at the same index, so adding to
        // one list alone would shift the later pairs. The samples at 0, 54 and 170 notice such a
        // shift.
        Assert.Equal(171, UnicodeToKrutidev.array_one.Count);
        Assert.Equal(171, UnicodeToKrutidev.array_two.Count);
        Assert.Equal("\u0949", UnicodeToKrutidev.array_one[0]);
        Assert.Equal("kW", UnicodeToKrutidev.array_two[0]);
        Assert.Equal("\u094D", UnicodeToKrutidev.array_one[170]);
        Assert.Equal("", UnicodeToKrutidev.array_two[170]);
        Assert.Equal("\u0915\u094D\u0937", UnicodeToKrutidev.array_one[54]);
        Assert.Equal("{k", UnicodeToKrutidev.array_two[54]);
    }

    /// <summary>
    /// In "aaa" the match at index 0 takes two letters and leaves one, giving "ba". Without a match
    /// the source comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("ReplaceFirst", "e", "E", "REplaceFirst")]
    [InlineData("none", "x", "y", "none")]
    [InlineData("aaa", "aa", "b", "ba")]
    public void Replace_first_occurrence_touches_only_the_first(string source, string find, string replace, string expected)
        => Assert.Equal(expected, UnicodeToKrutidev.ReplaceFirstOccurrence(source, find, replace));

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("धर्म ")]
    [InlineData("र्")]
    [InlineData("र्कि")]
    [InlineData("धार्मिक")]
    [InlineData("कर्मि ")]
    [InlineData("ि")]
    [InlineData("िक")]
    [InlineData("र्र्र्")]
    [InlineData("'s' it's '")]
    [InlineData("\"\"\"")]
    [InlineData("क्ष्ि")]
    [InlineData("्ि")]
    public async Task Ends_on_awkward_input(string text)
    {
        // The conversion runs on a pool thread because WaitAsync gives up waiting but cannot stop
        // the work. An endless loop thus fails the test with a TimeoutException instead of hanging
        // the run.
        var converted = await Task.Run(() => UnicodeToKrutidev.UnicodeToKrutiDev(text)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(converted);
    }

    [Fact]
    public async Task Ends_on_random_strings_of_the_signs_it_moves()
    {
        // The fixed seed repeats the same strings on each run, so a failure can be reproduced.
        // Lengths run from 0 to 13, as the upper bound of Next is exclusive.
        var random = new Random(11);
        const string pieces = "रर्ि्कषम ःा'\"s";
        await Task.Run(() =>
        {
            for (var n = 0; n < 3000; n++)
            {
                var chars = new char[random.Next(0, 14)];
                for (var i = 0; i < chars.Length; i++)
                    chars[i] = pieces[random.Next(pieces.Length)];
                UnicodeToKrutidev.UnicodeToKrutiDev(new string(chars));
            }
        }).WaitAsync(TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void A_reph_at_the_end_keeps_its_mark()
    {
        // the padding spaces must not take the converted reph with them
        Assert.EndsWith("Z", UnicodeToKrutidev.UnicodeToKrutiDev("कर्"), StringComparison.Ordinal);
    }
}
