namespace Dicewright.Server.Social;

/// <summary>Turns a social-network login token into that network's account id, or null when it is not valid.</summary>
public interface ISocialIdentityVerifier
{
    string? verify(string token);
}
