namespace Dicewright.Core.Net;

/// <summary>What a frame header announces.</summary>
public enum FrameHeader
{
    /// <summary>A body of the length read follows.</summary>
    Body,

    /// <summary>A connection test: no body follows.</summary>
    Test,

    /// <summary>The header does not begin with the marker.</summary>
    WrongMarker,

    /// <summary>The length is over the cap: nothing may be allocated for it.</summary>
    TooLong,
}
