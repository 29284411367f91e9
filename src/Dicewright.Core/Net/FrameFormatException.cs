namespace Dicewright.Core.Net;

/// <summary>Bytes that are not a frame (a wrong marker, a length over the cap); the kind says which.</summary>
public sealed class FrameFormatException(string kind) : IOException(kind)
{
    public string kind { get; } = kind;
}
