/*
 * Checks that the vowel sign i is moved in front of the whole consonant cluster it belongs to, and
 * that LangaugeManager does this just for the language indexes passed as visualOrderLanguages.
 */
using Dicewright.UIKit.Localisation;

namespace Dicewright.UIKit.Tests.Localisation;

public sealed class DevanagariVisualOrderTests
{
    [Theory]
    [InlineData("कि", "िक")]
    [InlineData("हिन्दी", "िहन्दी")]
    [InlineData("क्षि", "िक्ष")]
    [InlineData("प्रशिक्षु", "प्र\u093Fशक्षु")]
    [InlineData("ज़िद", "िज़द")]
    [InlineData("खेलें", "खेलें")]
    [InlineData("ि at start", "ि at start")]
    [InlineData("Play", "Play")]
    public void The_vowel_sign_i_goes_in_front_of_its_whole_cluster(string logical, string drawn)
        => Assert.Equal(drawn, DevanagariVisualOrder.apply(logical));

    [Fact]
    public void Only_the_chosen_languages_are_reordered()
    {
        var m = new LangaugeManager("k\tEnglish\tहिन्दी\nf\t\t\ns\t1\t1\nkey\tki कि\tकि\n", visualOrderLanguages: [1]);
        // Index 0 is not listed, so its कि must come back in logical order.
        Assert.Equal("ki कि", m["key"]);
        m.selectLanguage(1);
        Assert.Equal("िक", m["key"]);
        Assert.Equal("िहन्दी", m.languages[1].name);
    }
}
