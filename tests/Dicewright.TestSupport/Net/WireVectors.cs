namespace Dicewright.TestSupport.Net;

/// <summary>
/// Frames as the request client wrote them before client and gateway shared one codec, checked
/// against a separate AES tool: the key, the deployment's default IV, the send time and the
/// messages below. Both sides must keep reading and writing exactly these bytes.
/// </summary>
public static class WireVectors
{
    public static byte[] key => Convert.FromHexString("00112233445566778899AABBCCDDEEFF");

    public static byte[] iv => Convert.FromHexString("3A91C5E07B2D4F68095EA3D1C7B64F20");

    public const string identity = "alice";

    public static DateTimeOffset sentAt => DateTimeOffset.UnixEpoch.AddSeconds(stamp);

    public const double stamp = 1_766_707_200.5;

    /// <summary>The JSON of the roll request.</summary>
    public const string rollJson = """{"number":6,"room":"R1"}""";

    /// <summary>A roll of 6 into room R1, sent by "alice" at <see cref="stamp"/>.</summary>
    public const string rollRequestFrame =
        "FFFEFDFC40000000" + "616C6963656060606060606060606060"
        + "88A1E75DD5B3BCCFEB3BE44C53497C13102EA53F702F3282C087B934467C51499E8614E430E41102E9E54EB30D97AB0D";

    /// <summary>The JSON of the roll's echo.</summary>
    public const string echoJson = """{"uuid":"alice","number":6}""";

    /// <summary>The server's echo of that roll.</summary>
    public const string rollEchoFrame = "FFFEFDFC20000000" + "4839C9FFA93D30A243EB03CB25DA4F033A6DAC15F76729608AA780DDCE7B26D6";

    /// <summary>A connection test: the marker and a negative length.</summary>
    public const string testFrame = "FFFEFDFCFCFDFCFE";
}
