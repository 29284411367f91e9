/*
 * Measures how long a server takes to end a connection after a bad frame, kind by kind. runAsync
 * registers one player, builds a shuffled schedule with equally many frames of each kind, and has
 * oneAsync send them one after another, so the samples do not compete with each other. bytesFor
 * prepares each frame before the clock starts. The times and endings gathered per kind are then
 * reduced to quantiles, a median difference and a KS distance, and returned as JSON, which toText
 * can lay out as a table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;

namespace Dicewright.Tools.Probe;

/// <summary>
/// Each kind of bad frame, many times over, on fresh connections in a shuffled order: the time from
/// the last byte sent to the end of the connection, and how it ended (FIN or RST). Kinds are
/// compared with "wrong key" (a known name with a ciphertext that does not open), by the difference
/// of the medians and the two-sample Kolmogorov-Smirnov statistic D. A benchmark, run on demand.
/// </summary>
internal static class TimingProbe
{
    /// <summary>
    /// Must stay a const, because bytesFor uses it as a case label. It is also the key under which
    /// the comparison times are found.
    /// </summary>
    public const string Baseline = "wrong key";

    /// <summary>
    /// The order here is the order of the rows in the result. Each name is matched again in
    /// bytesFor, where one without its own case falls through to the overlong frame, so a new kind
    /// needs a case there too.
    /// </summary>
    public static readonly string[] kinds =
    [
        Baseline, "unknown identity", "bad JSON", "stale stamp", "player function unregistered",
        "body not whole blocks", "wrong marker", "length over the cap",
    ];

    public static async Task<JsonObject> runAsync(IPEndPoint server, int samples, int seed)
    {
        // The name is derived from the seed, so the same seed asks for the same name again. A null
        // result means no registration, and without a known name and key most kinds could not be
        // built.
        var player = await ProbeClient.registerAsync(server, "Timer" + new Random(seed).Next(10000, 99999))
            ?? throw new InvalidOperationException("the server did not register the probe's player");
        var random = new Random(seed);
        // i % kinds.Length deals the kinds out in turn, so each appears exactly `samples` times; 2
        // samples of 8 kinds give 16 entries. Sorting by random keys then shuffles them, which
        // spreads any slow drift of the machine over the kinds. ToList fixes the order before the
        // warm-up draws from the same Random.
        var schedule = Enumerable.Range(0, samples * kinds.Length).Select(i => kinds[i % kinds.Length]).OrderBy(_ => random.Next()).ToList();
        var times = kinds.ToDictionary(k => k, _ => new List<double>());
        var endings = kinds.ToDictionary(k => k, _ => new Dictionary<string, int>());
        // Warm-up, not counted.
        for (var i = 0; i < 100; i++)
            await oneAsync(server, kinds[i % kinds.Length], player, random);
        foreach (var kind in schedule)
        {
            var (micros, ending) = await oneAsync(server, kind, player, random);
            times[kind].Add(micros);
            // The first time an ending is seen GetValueOrDefault gives 0, so the count starts at
            // 1.
            endings[kind][ending] = endings[kind].GetValueOrDefault(ending) + 1;
        }
        var table = new JsonArray();
        var baseline = times[Baseline].Order().ToArray();
        foreach (var kind in kinds)
        {
            var sorted = times[kind].Order().ToArray();
            var ends = new JsonObject();
            // Ordinal order keeps the endings in the same sequence from run to run, whichever was
            // seen first.
            foreach (var (ending, count) in endings[kind].OrderBy(e => e.Key, StringComparer.Ordinal))
                ends[ending] = count;
            table.Add(new JsonObject
            {
                ["kind"] = kind,
                ["samples"] = sorted.Length,
                ["median_us"] = Math.Round(quantile(sorted, 0.5), 1),
                ["p10_us"] = Math.Round(quantile(sorted, 0.1), 1),
                ["p90_us"] = Math.Round(quantile(sorted, 0.9), 1),
                ["median_minus_wrong_key_us"] = Math.Round(quantile(sorted, 0.5) - quantile(baseline, 0.5), 1),
                ["ks_d_vs_wrong_key"] = Math.Round(ksStatistic(sorted, baseline), 3),
                ["endings"] = ends,
            });
        }
        return new JsonObject { ["samples_per_kind"] = samples, ["kinds"] = table };
    }

    /// <summary>
    /// Reads the keys that runAsync writes, and its casts follow the types stored there: int for
    /// samples, double for the measures. Renaming a key or changing a type must be done in both
    /// methods.
    /// </summary>
    public static string toText(JsonObject result)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // A negative width aligns left, a positive one right. The widths must match those of the
        // rows below, or the columns drift apart.
        text.AppendLine(inv, $"{"kind",-30} {"n",6} {"median µs",10} {"p10",8} {"p90",8} {"Δmedian",9} {"KS D",6}  endings");
        foreach (var row in result["kinds"]!.AsArray())
        {
            var ends = string.Join(" ", row!["endings"]!.AsObject().Select(e => e.Key + " " + e.Value));
            text.AppendLine(inv, $"{(string)row["kind"]!,-30} {(int)row["samples"]!,6} {(double)row["median_us"]!,10:0.0} {(double)row["p10_us"]!,8:0.0} {(double)row["p90_us"]!,8:0.0} {(double)row["median_minus_wrong_key_us"]!,9:0.0} {(double)row["ks_d_vs_wrong_key"]!,6:0.000}  {ends}");
        }
        // Drops the last line break, since the caller prints with WriteLine.
        return text.ToString().TrimEnd();
    }

    private static byte[] bytesFor(string kind, (string name, byte[] key) player, Random random)
    {
        var settings = DeploymentSettings.Current;
        switch (kind)
        {
            case Baseline:
                // A new key for a registered name: the server knows the player, but the ciphertext
                // does not open with the player's real key.
                return ProbeClient.request(player.name, ProbeClient.newKey(), Function.InfoRequest, "{}");
            case "unknown identity":
                // Eight random letters give 26^8, about 209 billion, names, so hitting a
                // registered one is very unlikely.
                var stranger = "Nx" + new string(Enumerable.Range(0, 8).Select(_ => (char)('a' + random.Next(26))).ToArray());
                return ProbeClient.request(stranger, ProbeClient.newKey(), Function.InfoRequest, "{}");
            case "bad JSON":
                // Uses the player's real key, so the frame opens and the fault lies in the JSON,
                // which breaks off after the colon.
                return ProbeClient.request(player.name, player.key, Function.InfoRequest, "{\"needs_initdata\":");
            case "stale stamp":
                return ProbeClient.request(player.name, player.key, Function.InfoRequest, "{}", TimeStamper.unixEpochTime() - 600);
            case "player function unregistered":
                return ProbeClient.request(settings.registrationUUID, settings.defaultKeyBytes, Function.RolledDieForCoins, "{}");
            case "body not whole blocks":
                // 17 is prime, so the body is no multiple of a usual block size such as 8 or 16.
                return FrameCodec.frame([.. ProbeClient.identityField(player.name), .. new byte[17]]);
            case "wrong marker":
                var framed = ProbeClient.request(player.name, ProbeClient.newKey(), Function.InfoRequest, "{}");
                // Done after the frame is built. XOR with 1 flips the lowest bit, so the byte
                // changes whatever it held: 0x10 becomes 0x11.
                framed[3] ^= 0x01;
                return framed;
            // One byte above the cap is the smallest length that exceeds it.
            default:
                // The header of a frame longer than the server takes, and the start of its body.
                return [.. ProbeClient.header(settings.maxFrameBytes + 1), .. new byte[4096]];
        }
    }

    private static async Task<(double micros, string ending)> oneAsync(IPEndPoint server, string kind, (string name, byte[] key) player, Random random)
    {
        // Built before connecting, so the cost of encrypting is not part of the measured time.
        var bytes = bytesFor(kind, player, random);
        using var socket = await ProbeClient.connectAsync(server);
        await socket.SendAsync(bytes);
        // The clock starts when the socket has taken the bytes, which does not mean the server has
        // read them yet.
        var sent = Stopwatch.GetTimestamp();
        var ending = await ProbeClient.howClosedAsync(socket, TimeSpan.FromSeconds(20));
        return (Stopwatch.GetElapsedTime(sent).TotalMicroseconds, ending);
    }

    /// <summary>
    /// Nearest rank, without interpolation; the input must be ascending. For 5 values and q = 0.5,
    /// Ceiling(2.5) - 1 gives index 2, the middle one; for 4 values it gives index 1, the lower of
    /// the two middle ones. The clamp keeps q = 0 from giving index -1.
    /// </summary>
    private static double quantile(double[] sorted, double q)
        => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The largest distance between the two empirical distributions.</summary>
    public static double ksStatistic(double[] a, double[] b)
    {
        if (a.Length == 0 || b.Length == 0)
            return double.NaN;
        // i and j count the values already passed in each array, which works only if both are
        // sorted ascending.
        int i = 0, j = 0;
        var d = 0.0;
        // Stopping when one array runs out is enough: its share is then 1 and the other's can only
        // climb towards 1, so the gap cannot grow.
        while (i < a.Length && j < b.Length)
        {
            // Equal values are passed in both arrays before the shares are compared, or ties would
            // show a false gap. For {1, 2} and {2, 3}: at 1 the shares are 0.5 and 0, at 2 they
            // are 1 and 0.5, so D is 0.5.
            var x = Math.Min(a[i], b[j]);
            while (i < a.Length && a[i] <= x)
                i++;
            while (j < b.Length && b[j] <= x)
                j++;
            d = Math.Max(d, Math.Abs(((double)i / a.Length) - ((double)j / b.Length)));
        }
        return d;
    }
}
