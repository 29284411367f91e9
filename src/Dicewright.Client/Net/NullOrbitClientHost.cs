namespace Dicewright.Core.Net;

/// <summary>A host with no screens and no services: every call does nothing.</summary>
public sealed class NullOrbitClientHost : IOrbitClientHost
{
    public static readonly NullOrbitClientHost Instance = new();
}
