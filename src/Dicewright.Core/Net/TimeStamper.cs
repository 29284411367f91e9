namespace Dicewright.Core.Net;

/// <summary>Puts the send time in front of a request before it is encrypted.</summary>
public sealed class TimeStamper
{
    /// <summary>The one shared instance, on the system clock.</summary>
    public static readonly TimeStamper stamper = new(TimeProvider.System);

    private readonly TimeProvider clock;

    public TimeStamper(TimeProvider clock) => this.clock = clock;

    /// <summary>The send time of a request made now.</summary>
    public double now() => epochSeconds(clock.GetUtcNow());

    /// <summary>The send time (<see cref="FrameCodec.StampBytes"/>), then <paramref name="data"/>, encrypted with <paramref name="key"/> and the default IV.</summary>
    public byte[] encrypt(byte[] data, byte[] key)
    {
        var plain = new byte[FrameCodec.StampBytes + data.Length];
        FrameCodec.writeStamp(plain, now());
        data.CopyTo(plain, FrameCodec.StampBytes);
        return Encryption.Encrypt(plain, key, Encryption.defaultIV128, false, 128);
    }

    /// <summary>Now as seconds since 1970-01-01 UTC, to 100 nanoseconds.</summary>
    public static double unixEpochTime() => epochSeconds(TimeProvider.System.GetUtcNow());

    /// <summary>A moment as seconds since 1970-01-01 UTC, to 100 nanoseconds.</summary>
    public static double epochSeconds(DateTimeOffset moment)
        => (moment.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond;
}
