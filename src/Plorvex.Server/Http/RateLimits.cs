/*
 * Decides how often a caller may send requests. The global limiter runs first on each request and
 * chains three partitioned limiters; an endpoint that names one of the policies must then get a
 * permit from that policy's bucket too. Buckets are keyed by address, by token hash or by a fixed
 * string, and a refusal at any stage ends in OnRejected, which writes the answer through Problem.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Plorvex.Server.Http;

/// <summary>
/// Token buckets per client address for every request, per presented token on top of it (keyed by the token's
/// hash, so no database lookup comes before the limit), and a slow bucket per address for creating players.
/// A refusal is 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string NewPlayerPolicy = "new-player";
    public const string SignInPolicy = "sign-in";
    public const string SaveUploadPolicy = "save-upload";

    public static void Configure(RateLimiterOptions options, RateLimitOptions limits)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // A request needs a permit from each link in turn. A permit taken from the address bucket
        // is not given back when a later link refuses, so refused requests still use up the
        // address's allowance.
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetTokenBucketLimiter(Address(http), _ => Bucket(limits.PerAddressBurst, limits.PerAddressPerSecond, TimeSpan.FromSeconds(1)))),
            PartitionedRateLimiter.Create<HttpContext, string>(http =>
                PlayerToken.FromRequest(http.Request, out _) is { } token
                    ? RateLimitPartition.GetTokenBucketLimiter(Convert.ToHexString(PlayerToken.Hash(http, token)),
                        _ => Bucket(limits.PerPlayerBurst, limits.PerPlayerPerSecond, TimeSpan.FromSeconds(1)))
                    : RateLimitPartition.GetNoLimiter("no-token")),
            // One bucket for every address's sign-in attempts: guessing from many addresses is no faster than this.
            PartitionedRateLimiter.Create<HttpContext, string>(http =>
                IsSignIn(http.Request.Path)
                    ? RateLimitPartition.GetTokenBucketLimiter("sign-in", _ => Bucket(limits.SignInsPerMinute, limits.SignInsPerMinute, TimeSpan.FromMinutes(1)))
                    : RateLimitPartition.GetNoLimiter("other")));
        // Narrows the shared sign-in bucket above per address, so one address can be stopped
        // before it uses up the attempts of the others.
        options.AddPolicy(SignInPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
            _ => Bucket(limits.SignInsPerAddressPerMinute, limits.SignInsPerAddressPerMinute, TimeSpan.FromMinutes(1))));
        // Without a well-formed token there is no key to count by; such a request is held only by
        // the global limits.
        options.AddPolicy(SaveUploadPolicy, http => PlayerToken.FromRequest(http.Request, out _) is { } token
            ? RateLimitPartition.GetTokenBucketLimiter(Convert.ToHexString(PlayerToken.Hash(http, token)),
                _ => Bucket(limits.SaveUploadsPerDevicePerMinute, limits.SaveUploadsPerDevicePerMinute, TimeSpan.FromMinutes(1)))
            : RateLimitPartition.GetNoLimiter("no-token"));
        options.AddPolicy(NewPlayerPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
            _ => Bucket(limits.NewPlayersPerAddressPerMinute, limits.NewPlayersPerAddressPerMinute, TimeSpan.FromMinutes(1))));
        options.OnRejected = (context, cancel) =>
        {
            // Falls back to one second when the limiter gives no estimate, so the answer carries
            // Retry-After either way.
            var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
            return new ValueTask(Problem.Write(context.HttpContext.Response, StatusCodes.Status429TooManyRequests,
                "Too many requests", "Slow down and try again after the time in Retry-After.", wait));
        };
    }

    /// <summary>
    /// Ignores case as route matching does; otherwise a differently cased path would reach the
    /// endpoint without touching the shared bucket.
    /// </summary>
    private static bool IsSignIn(PathString path) =>
        path.Equals(Wire.WireRoutes.RedeemLinkCode, StringComparison.OrdinalIgnoreCase)
        || path.Equals(Wire.WireRoutes.RedeemRecoveryKey, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Requests without a remote address share the single bucket "unknown".
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The limiter's constructor throws on a limit below 1, so a setting of 0 or less becomes 1 and
    /// does not switch the limit off. With no queue, a request that finds the bucket empty is
    /// refused at once.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, int perPeriod, TimeSpan period) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perPeriod),
        ReplenishmentPeriod = period,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
