using Dicewright.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Gateway;

/// <summary>
/// New accounts the whole server takes per minute, on the server's clock. Each account starts with
/// coins, so a crowd of addresses must not open them by the hundred; past the limit a registration
/// gets an error answer, and the log says so once per minute.
/// </summary>
internal sealed class RegistrationLimit(int perMinute, TimeProvider clock, ILogger logger)
{
    private long minute = long.MinValue;
    private int taken;
    private bool told;

    /// <summary>Takes one registration of this minute; false when the minute's are used up.</summary>
    public bool tryTake()
    {
        lock (this)
            return take();
    }

    private bool take()
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds() / 60;
        if (now != minute)
        {
            minute = now;
            taken = 0;
            told = false;
        }
        if (taken < perMinute)
        {
            taken++;
            return true;
        }
        if (!told)
        {
            told = true;
            ServerLog.registrationsLimited(logger, perMinute);
        }
        return false;
    }
}
