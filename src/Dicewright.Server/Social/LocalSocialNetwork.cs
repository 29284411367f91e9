namespace Dicewright.Server.Social;

/// <summary>
/// The stand-in for the social network on a machine without one: only the configured test tokens
/// are logged in, each as its configured account id.
/// </summary>
public sealed class LocalSocialNetwork(IReadOnlyDictionary<string, string> tokens) : ISocialIdentityVerifier
{
    public string? verify(string token) => token.Length > 0 && tokens.TryGetValue(token, out var id) && id.Length > 0 ? id : null;
}
