/*
 * Simulates 250 matches per case and compares two results with recorded values: the SHA-256 of the
 * whole event trace and the summary figures as JSON text. Simulation.run writes the trace into a
 * HashingWriter, which feeds each piece of text to a running hash instead of storing it. The
 * figures come from the result that the same run returns. The hash is read once, after the run,
 * because reading it also resets it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Tests;

// The rules engine may be made faster, never different: these hashes and figures were taken from
// the engine before its speed work, and every later build must reproduce them byte for byte.
public class TraceIdentityTests
{
    // Hashes the trace as it is written, so thousands of matches need no memory for their text.
    private sealed class HashingWriter : TextWriter
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        /// <summary>
        /// One char takes at most three bytes in UTF-8, so 16 is ample. The array is reused for
        /// each char to avoid an allocation per call.
        /// </summary>
        private readonly byte[] buffer = new byte[16];

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// TextWriter's other overloads end up here unless they are overridden, so text written by
        /// any route reaches the hash.
        /// </summary>
        public override void Write(char value)
        {
            var bytes = Encoding.UTF8.GetBytes([value], buffer);
            hash.AppendData(buffer, 0, bytes);
        }

        /// <summary>
        /// Gives the same bytes as writing the string char by char for ordinary text, only in one
        /// step. A null adds nothing, as with other TextWriters.
        /// </summary>
        public override void Write(string? value)
        {
            if (value is not null)
                hash.AppendData(Encoding.UTF8.GetBytes(value));
        }

        /// <summary>
        /// Ends the hash and starts a new one, so a second call would describe only what was
        /// written since the first. The lower-case form matches the recorded strings, which are
        /// compared with case.
        /// </summary>
        public string hex() => Convert.ToHexStringLower(hash.GetHashAndReset());

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                hash.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Each row holds players, mode, seed, trace hash and figures. The wins by seat add up to the
    /// 250 matches: 123 + 127 in the first row, where two players sit at seats 0 and 2. The Classic
    /// rows have no power-ups and the Magnate rows do, so both sets of rules are covered.
    /// </summary>
    [Theory]
    [InlineData(2, GameMode.Classic, 1, "5fa8734f73920443554a40adc77915a3437954284fd207777a9f4ee82ad780ff",
        "{\"matches\":250,\"turns_mean\":166.204,\"turns_max\":245,\"wins_by_seat\":{\"0\":123,\"2\":127},\"wins_by_strategy\":{\"Regular\":58,\"SafeZoneHop\":89,\"Killer\":103},\"kills\":1082,\"powerups\":{\"cg_hn_used\":0,\"cg_im_used\":0,\"cg_zap_used\":0}}")]
    [InlineData(3, GameMode.Classic, 7, "7c81323f34ab5732004b1c8463d089f757eaa670816b58744abacc459abad59f",
        "{\"matches\":250,\"turns_mean\":347.3,\"turns_max\":547,\"wins_by_seat\":{\"0\":87,\"1\":81,\"2\":82},\"wins_by_strategy\":{\"Regular\":66,\"SafeZoneHop\":91,\"Killer\":93},\"kills\":4814,\"powerups\":{\"cg_hn_used\":0,\"cg_im_used\":0,\"cg_zap_used\":0}}")]
    [InlineData(4, GameMode.Classic, 1, "90e406caa9ed72e3f0cc0b4a33377f816dd3fd5456a453c9978f5c92411c3f2e",
        "{\"matches\":250,\"turns_mean\":582.26,\"turns_max\":930,\"wins_by_seat\":{\"0\":63,\"1\":62,\"2\":58,\"3\":67},\"wins_by_strategy\":{\"Regular\":68,\"SafeZoneHop\":81,\"Killer\":101},\"kills\":11064,\"powerups\":{\"cg_hn_used\":0,\"cg_im_used\":0,\"cg_zap_used\":0}}")]
    [InlineData(4, GameMode.Classic, 2024, "19b8c136696c41b783d09b4c33bdcca665ece7dd7af39320af5e130ecd6941c3",
        "{\"matches\":250,\"turns_mean\":570.38,\"turns_max\":869,\"wins_by_seat\":{\"0\":56,\"1\":70,\"2\":65,\"3\":59},\"wins_by_strategy\":{\"Regular\":74,\"SafeZoneHop\":96,\"Killer\":80},\"kills\":10826,\"powerups\":{\"cg_hn_used\":0,\"cg_im_used\":0,\"cg_zap_used\":0}}")]
    [InlineData(2, GameMode.Magnate, 3, "c48c35e84b5777c2d2be9f3ae7de7f77592195d067858b9c47264a0a2fd38dad",
        "{\"matches\":250,\"turns_mean\":162.344,\"turns_max\":238,\"wins_by_seat\":{\"0\":160,\"2\":90},\"wins_by_strategy\":{\"Regular\":89,\"SafeZoneHop\":66,\"Killer\":95},\"kills\":1081,\"powerups\":{\"cg_hn_used\":726,\"cg_im_used\":114,\"cg_zap_used\":68}}")]
    [InlineData(3, GameMode.Magnate, 11, "9aa7561fa3239d86c6ada5f1290cd9d6144b14da5c8f4d18489e78acf348fa0e",
        "{\"matches\":250,\"turns_mean\":313.892,\"turns_max\":582,\"wins_by_seat\":{\"0\":108,\"1\":92,\"2\":50},\"wins_by_strategy\":{\"Regular\":80,\"SafeZoneHop\":66,\"Killer\":104},\"kills\":4050,\"powerups\":{\"cg_hn_used\":1427,\"cg_im_used\":455,\"cg_zap_used\":202}}")]
    [InlineData(4, GameMode.Magnate, 5, "77358a465328c9bb4a5bfbb38000764ce960e6e6515a47adac1cc14b760a53e6",
        "{\"matches\":250,\"turns_mean\":535.088,\"turns_max\":862,\"wins_by_seat\":{\"0\":69,\"1\":78,\"2\":71,\"3\":32},\"wins_by_strategy\":{\"Regular\":69,\"SafeZoneHop\":92,\"Killer\":89},\"kills\":9761,\"powerups\":{\"cg_hn_used\":2019,\"cg_im_used\":779,\"cg_zap_used\":352}}")]
    [InlineData(4, GameMode.Magnate, 99, "6d2b3091191fce33910f89c2de015da9c7c72e1381bfbc7b3845a8451086fbc6",
        "{\"matches\":250,\"turns_mean\":521.4,\"turns_max\":918,\"wins_by_seat\":{\"0\":59,\"1\":68,\"2\":96,\"3\":27},\"wins_by_strategy\":{\"Regular\":73,\"SafeZoneHop\":80,\"Killer\":97},\"kills\":9376,\"powerups\":{\"cg_hn_used\":1995,\"cg_im_used\":797,\"cg_zap_used\":363}}")]
    public void the_trace_and_the_figures_of_every_match_stay_byte_identical(int players, GameMode mode, int seed, string traceSha256, string figures)
    {
        // The line ending is part of the hashed bytes. The platform default would give another
        // hash on Windows than on Linux.
        using var writer = new HashingWriter { NewLine = "\n" };
        var result = Simulation.run(new SimOptions(250, players, mode, seed), writer);
        var json = JsonNode.Parse(result.toJson())!.AsObject();
        // This property is not among the recorded figures, so it has to go before the texts are
        // compared.
        json.Remove("matches_per_second");

        // Compares text, not values: property order and number format count too. It runs before
        // the hash check, so when the figures differ the test stops here and the hash is not
        // compared.
        Assert.Equal(figures, json.ToJsonString());
        Assert.Equal(traceSha256, writer.hex());
    }
}
