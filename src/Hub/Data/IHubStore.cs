namespace Lumora.Hub.Data;

/// <summary>
/// Everything the hub keeps besides the files: accounts, sign-ins, charts, ratings, reports, scores.
/// Every method is one short transaction; nothing is cached in the process, so any number of hubs can share one database.
/// </summary>
public interface IHubStore
{
    /// <summary>Brings the schema up to the newest version; safe to call from several processes at once.</summary>
    Task MigrateAsync(CancellationToken token = default);
    /// <summary>The schema version the database is at.</summary>
    Task<int> SchemaVersionAsync(CancellationToken token = default);

    /// <summary>Null when the name (in any case) is taken.</summary>
    Task<Account?> CreateAccountAsync(string name, string passwordHash, long now, CancellationToken token = default);
    Task<Account?> FindAccountAsync(string name, CancellationToken token = default);
    Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken token = default);

    Task CreateSessionAsync(string tokenHash, long accountId, long expiresAt, CancellationToken token = default);
    /// <summary>The account signed in with the token, when the sign-in has not expired by <paramref name="now"/>.</summary>
    Task<Account?> SessionAccountAsync(string tokenHash, long now, CancellationToken token = default);
    Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken token = default);

    Task<long> AddChartAsync(ChartEntry chart, CancellationToken token = default);
    Task<ChartEntry?> GetChartAsync(long id, CancellationToken token = default);
    Task<ChartPage> ListChartsAsync(ChartQuery query, CancellationToken token = default);
    Task<IReadOnlyList<ChartEntry>> ChartsByAsync(long authorId, CancellationToken token = default);
    Task<bool> UnpublishAsync(long chartId, CancellationToken token = default);
    Task<bool> AddPlayAsync(long chartId, CancellationToken token = default);
    Task<RateResult> RateAsync(long chartId, long accountId, int stars, CancellationToken token = default);
    Task AddReportAsync(long chartId, long accountId, string reason, long now, CancellationToken token = default);
    Task<int> ReportCountAsync(long chartId, CancellationToken token = default);

    /// <summary>Counts the run as a play and keeps it when it beats the player's best; its rank afterwards.</summary>
    Task<long> SubmitScoreAsync(ScoreEntry score, CancellationToken token = default);
    Task<Leaderboard> LeaderboardAsync(long chartId, long? accountId, int top, int around, CancellationToken token = default);
    Task<IReadOnlyList<(ChartEntry Chart, long Rank, ScoreEntry Entry)>> ScoresOfAsync(long accountId, CancellationToken token = default);
}
