namespace TowerTide.Server.Storage;

/// <summary>
/// What the queries share about the tables (made by <see cref="Migrations"/>). Times are UTC texts
/// "yyyy-MM-dd HH:mm:ss", which sort as they read.
/// </summary>
static class Schema
{
    /// <summary>Most of one count the rank order tells apart; beyond it, counts tie.</summary>
    public const int RankCountBound = 32767;

    /// <summary>
    /// The rank order (firsts, seconds, thirds, maps made, all descending) as one number, so that the
    /// players ahead of one are a single index range: 15 bits a count.
    /// </summary>
    public static string RankKey(SqlDialect dialect)
    {
        string least = dialect == SqlDialect.Postgres ? "LEAST" : "MIN";
        string Part(string column) => $"CAST({least}({column}, {RankCountBound}) AS BIGINT)";
        return $"{Part("firsts")} * 35184372088832 + {Part("seconds")} * 1073741824 + {Part("thirds")} * 32768 + {Part("maps_made")}";
    }
}
