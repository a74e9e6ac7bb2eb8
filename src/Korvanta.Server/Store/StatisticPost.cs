using Korvanta.Server.Ranking;

namespace Korvanta.Server.Store;

/// <summary>
/// Statistic values one player posts, as the store writes them: each value kept by its rule (the highest so far, or
/// the last posted), a new tie-break number only when the stored value changes. With a request id the post is done
/// once: a repeat younger than <see cref="OutcomesSince"/> changes nothing and gets the first answer back.
/// <para>
/// The decision lives in the write itself, so a store may write many players' posts in one statement and needs no
/// lock of the player: nothing is read before it is changed.
/// </para>
/// </summary>
/// <param name="Answer">The answer kept with the request id, made from the keys as they are stored.</param>
public sealed record StatisticPost(long PlayerId, IReadOnlyList<PostedStatistic> Values, long Now, string? RequestId, string Operation,
    long OutcomesSince, Func<IReadOnlyList<RankKey>, string> Answer);

/// <param name="KeepMax">The stored value only rises; otherwise the posted value replaces it.</param>
public readonly record struct PostedStatistic(string Name, long Value, bool KeepMax);

/// <summary>The stored key of every posted value in the post's order; or, for a repeated request id, what was kept.</summary>
public sealed record StatisticPostResult(IReadOnlyList<RankKey>? Keys, (string Operation, string Answer)? Kept);
