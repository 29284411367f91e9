using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Dicewright.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Operations;

/// <summary>
/// Sign-in and sessions of the console. A session is a random token in an HttpOnly, SameSite=Strict
/// cookie; the database keeps only its SHA-256, with the session's CSRF token, so any server of a
/// cluster knows it and a copy of the database signs nobody in. Wrong passwords pause an operator's
/// sign-ins (and a name nobody has is counted the same way, so the pause tells nothing), and each
/// address has a rate of attempts besides.
/// </summary>
internal sealed class ConsoleSessions
{
    public const string SessionCookie = "dw_session";
    public const string SignInCookie = "dw_signin";
    private static readonly TimeSpan firstPause = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan longestPause = TimeSpan.FromMinutes(15);

    private readonly GameStore store;
    private readonly OperatorOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly PartitionedRateLimiter<string> perAddress;
    private readonly ConcurrentDictionary<string, (int failures, long lockedUntil)> unknownNames = new(StringComparer.Ordinal);

    public ConsoleSessions(GameStore store, OperatorOptions options, TimeProvider clock, ILogger logger)
    {
        this.store = store;
        this.options = options;
        this.clock = clock;
        this.logger = logger;
        perAddress = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(options.SignInsPerAddressPerMinute, 1),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string newToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string hashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool sameToken(string? a, string? b)
        => a is not null && b is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>The new session's token, or the words to show on the sign-in page.</summary>
    public async Task<(string? token, string? problem)> signInAsync(string name, string password, IPAddress from)
    {
        using (var lease = perAddress.AttemptAcquire(from.ToString()))
        {
            if (!lease.IsAcquired)
            {
                OperatorLog.signInFailed(logger, from, "address rate");
                return (null, "Too many sign-in attempts from this address; wait a minute.");
            }
        }
        await using var tx = await store.beginAsync();
        var row = name.Length is > 0 and <= 64 ? await tx.findOperator(name) : null;
        var key = PlayerRow.keyOf(name);
        var (failures, lockedUntil) = row is not null ? (row.failedSignIns, row.lockedUntil) : unknownNames.GetValueOrDefault(key);
        if (lockedUntil > now)
        {
            OperatorLog.signInFailed(logger, from, "paused");
            return (null, $"Too many wrong passwords; sign-ins for this name pause for {lockedUntil - now} s.");
        }
        var right = row is not null ? OperatorPassword.verify(password, row.passwordHash) : falseAfterWork(password);
        if (!right)
        {
            failures++;
            var pausedUntil = failures >= options.SignInFailures ? now + (long)pauseAfter(failures - options.SignInFailures).TotalSeconds : 0;
            if (row is not null)
            {
                await tx.setSignInFailures(row.id, failures, pausedUntil);
                await tx.commitAsync();
            }
            else if (unknownNames.Count < 10_000)
                unknownNames[key] = (failures, pausedUntil);
            OperatorLog.signInFailed(logger, from, "wrong name or password");
            return (null, "Wrong name or password.");
        }
        var token = newToken();
        await tx.setSignInFailures(row!.id, 0, 0);
        await tx.deleteExpiredSessions(now - idleSeconds, now - lifeSeconds);
        await tx.insertSession(hashOf(token), row.id, newToken(), now);
        await tx.commitAsync();
        OperatorLog.signedIn(logger, row.name, from);
        return (token, null);
    }

    private static bool falseAfterWork(string password)
    {
        OperatorPassword.verifyNothing(password);
        return false;
    }

    private static TimeSpan pauseAfter(int extraFailures)
        => TimeSpan.FromTicks(Math.Min(firstPause.Ticks << Math.Min(extraFailures, 10), longestPause.Ticks));

    private long idleSeconds => (long)(options.SessionIdleMinutes * 60);

    private long lifeSeconds => (long)(options.SessionHours * 3600);

    /// <summary>The signed-in session the request's cookie names, unless it ended; its message for this page is taken.</summary>
    public async Task<OperatorSessionRow?> sessionOf(HttpContext http)
    {
        if (http.Request.Cookies[SessionCookie] is not { Length: > 20 and < 100 } token)
            return null;
        var hash = hashOf(token);
        await using var tx = await store.beginAsync();
        if (await tx.findSession(hash) is not { } session)
            return null;
        if (session.lastSeen < now - idleSeconds || session.createdAt < now - lifeSeconds)
        {
            await tx.deleteSession(hash);
            await tx.commitAsync();
            return null;
        }
        // A write per page at most once a minute, or to take the message.
        if (session.flash is not null || session.lastSeen < now - 60)
        {
            await tx.touchSession(hash, now, null);
            await tx.commitAsync();
        }
        return session;
    }

    /// <summary>A message for the session's next page (the result of a form).</summary>
    public async Task tellAsync(OperatorSessionRow session, string message)
    {
        await using var tx = await store.beginAsync();
        await tx.touchSession(session.tokenHash, now, message);
        await tx.commitAsync();
    }

    public async Task signOutAsync(OperatorSessionRow session)
    {
        await using var tx = await store.beginAsync();
        await tx.deleteSession(session.tokenHash);
        await tx.commitAsync();
        OperatorLog.signedOut(logger, session.operatorName);
    }

    public CookieOptions cookie(HttpContext http, TimeSpan? life) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = options.SecureCookies || http.Request.IsHttps,
        Path = "/console",
        MaxAge = life,
        IsEssential = true,
    };
}
