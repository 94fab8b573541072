using System;
using System.Collections.Generic;

namespace Lumora.Runtime.Hub;

/// <summary>What a call to the hub gave: a value, or one clear sentence saying why not (and the status, 0 when none came back).</summary>
public sealed record HubAnswer<T>(T? Value, string? Error, int Status)
{
    public bool Ok => Error == null;

    public static HubAnswer<T> Of(T value, int status) => new(value, null, status);
    public static HubAnswer<T> Failed(string error, int status = 0) => new(default, error, status);
}

/// <summary>A chart as the hub lists it.</summary>
public sealed record HubChart(string Id, string Title, string Artist, string Author, int Difficulty, long Plays, double Rating, int Ratings,
    DateTimeOffset CreatedAt, string ChartSha256, string AudioSha256, long ChartBytes, long AudioBytes, string AudioExtension, string? Previous,
    bool Published, HubFairness? Fairness);

/// <summary>The autopilot's run of a chart when it was published.</summary>
public sealed record HubFairness(bool Finished, int Lives, IReadOnlyList<string> Hits);

/// <summary>One page of the listing.</summary>
public sealed record HubPage(IReadOnlyList<HubChart> Items, int Page, int PageSize, long Total);

/// <summary>What to list: search text, order, difficulty and page.</summary>
public sealed record HubQuery(string? Text = null, string Sort = "newest", int? Difficulty = null, int Page = 1, int PageSize = 20);

/// <summary>A place on a leaderboard.</summary>
public sealed record HubEntry(long Rank, string Player, int Stars, double Progress, int Hits, DateTimeOffset SubmittedAt);

/// <summary>A chart's leaderboard: the top, the signed-in player's own entry and the ones around it.</summary>
public sealed record HubLeaderboard(IReadOnlyList<HubEntry> Top, HubEntry? Mine, IReadOnlyList<HubEntry> Around);

/// <summary>What the hub computed from a submitted replay.</summary>
public sealed record HubScore(long Rank, double Progress, int Stars, int Lives, int Hits, bool Completed);

/// <summary>A sign-in: the player's name and the bearer token the hub gave.</summary>
public sealed record HubSignIn(string Name, string Token, DateTimeOffset ExpiresAt);

/// <summary>What a publish sends: the chart's files and what the listing shows of it.</summary>
public sealed record HubUpload(string AudioPath, string ChartPath, string Title, string Artist, int Difficulty, string? Previous = null);
