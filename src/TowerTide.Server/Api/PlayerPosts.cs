using System.Threading.RateLimiting;

namespace TowerTide.Server.Api;

/// <summary>
/// Signed posts per player: a token bucket per player id, taken once the post is known to be that
/// player's (for a player with a secret, only posts that carry it count), so one player's flood costs
/// that player alone.
/// </summary>
public sealed class PlayerPosts : IDisposable
{
    readonly PartitionedRateLimiter<int>? limiter;

    public PlayerPosts(int perSecond, int burst)
    {
        if (perSecond <= 0) return;
        limiter = PartitionedRateLimiter.Create<int, int>(id => RateLimitPartition.GetTokenBucketLimiter(id, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>Whether the player may post now.</summary>
    public bool TryTake(int playerId)
    {
        if (limiter == null) return true;
        using var lease = limiter.AttemptAcquire(playerId);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter?.Dispose();
}
