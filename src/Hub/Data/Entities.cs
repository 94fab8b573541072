namespace Lumora.Hub.Data;

/// <summary>A player: a name and a password hash; nothing else about them is kept.</summary>
public sealed record Account(long Id, string Name, string PasswordHash, long CreatedAt);

/// <summary>A published (or unpublished) chart version. Times are Unix milliseconds, UTC.</summary>
public sealed record ChartEntry
{
    public long Id { get; init; }
    public long AuthorId { get; init; }
    public string Author { get; init; } = "";
    public string Title { get; init; } = "";
    public string Artist { get; init; } = "";
    public int Difficulty { get; init; }
    public string ChartSha256 { get; init; } = "";
    public string AudioSha256 { get; init; } = "";
    public long ChartBytes { get; init; }
    public long AudioBytes { get; init; }
    public string AudioExtension { get; init; } = "";
    public double AudioSeconds { get; init; }
    public long? PreviousId { get; init; }
    public bool Published { get; init; }
    public long Plays { get; init; }
    public long RatingSum { get; init; }
    public long RatingCount { get; init; }
    /// <summary>The fairness check's report as the API shows it (JSON).</summary>
    public string Fairness { get; init; } = "{}";
    public long CreatedAt { get; init; }
}

/// <summary>A player's best verified run on one chart version: only what the hub's own re-simulation found.</summary>
public sealed record ScoreEntry
{
    public long ChartId { get; init; }
    public long AccountId { get; init; }
    public string Player { get; init; } = "";
    public int Stars { get; init; }
    public double Progress { get; init; }
    public int Hits { get; init; }
    public int Lives { get; init; }
    public bool Completed { get; init; }
    public long SubmittedAt { get; init; }
    public string ReplaySha256 { get; init; } = "";

    /// <summary>Orders runs as the leaderboard does: more stars, then further, then fewer hits, then earlier.</summary>
    public bool Beats(ScoreEntry other) =>
        Stars != other.Stars ? Stars > other.Stars
        : Progress != other.Progress ? Progress > other.Progress
        : Hits != other.Hits ? Hits < other.Hits
        : SubmittedAt < other.SubmittedAt;
}

public enum ChartSort { Newest, Plays, Rating }

public sealed record ChartQuery(string? Text, ChartSort Sort, int? Difficulty, int Page, int PageSize);

public sealed record ChartPage(IReadOnlyList<ChartEntry> Items, long Total);

/// <summary>A leaderboard read: the top, the reader's own entry and its rank, the entries around it.</summary>
public sealed record Leaderboard(IReadOnlyList<(long Rank, ScoreEntry Entry)> Top, (long Rank, ScoreEntry Entry)? Mine, IReadOnlyList<(long Rank, ScoreEntry Entry)> Around);

public enum RateResult { Rated, AlreadyRated, NoChart }
