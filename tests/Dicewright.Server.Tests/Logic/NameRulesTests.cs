/*
 * Checks which picture values NameRules.isValidPicture accepts for a player.
 */
using Dicewright.Server.Logic;

namespace Dicewright.Server.Tests.Logic;

public sealed class NameRulesTests
{
    /// <summary>
    /// Avatar numbers run from 0 to 53, without sign or leading zeros. Addresses need http or https
    /// and no space, and an empty text is allowed.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("ppIndex0", true)]
    [InlineData("ppIndex53", true)]
    [InlineData("ppIndex54", false)]
    [InlineData("ppIndex-1", false)]
    [InlineData("ppIndex007", false)]
    [InlineData("https://pictures.example/a.png", true)]
    [InlineData("http://pictures.example/a.png", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://pictures.example/a b.png", false)]
    public void pictures_are_built_in_avatars_or_web_addresses(string url, bool valid)
        => Assert.Equal(valid, NameRules.isValidPicture(url));
}
