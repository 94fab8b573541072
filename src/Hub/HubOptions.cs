namespace Lumora.Hub;

/// <summary>How a hub runs: where it keeps things, where it listens, what it takes.</summary>
public sealed record HubOptions
{
    /// <summary>The data folder: the SQLite database (when no PostgreSQL is named) and the content-addressed files.</summary>
    public string DataDirectory { get; init; } = "hub-data";
    /// <summary>The stored files' folder; under the data folder when null. Any static host can serve it as it is.</summary>
    public string? FilesDirectory { get; init; }
    /// <summary>A PostgreSQL connection string; SQLite in the data folder when null.</summary>
    public string? PostgresConnectionString { get; init; }
    /// <summary>Where to listen; port 0 picks a free one.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";
    /// <summary>The game's assets, which the fairness and replay checks play with; the hub's own copy when null.</summary>
    public string? AssetsDirectory { get; init; }

    public long MaxAudioBytes { get; init; } = 20L * 1024 * 1024;
    public long MaxChartBytes { get; init; } = 1024 * 1024;
    public long MaxReplayBytes { get; init; } = 1024 * 1024;
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Requests per address per window.</summary>
    public int AddressPermits { get; init; } = 600;
    /// <summary>Requests per signed-in player per window.</summary>
    public int AccountPermits { get; init; } = 300;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Threads checking charts and replays at once; one per core when 0.</summary>
    public int CheckWorkers { get; init; }
    /// <summary>Checks waiting for a thread before further ones are turned away (503).</summary>
    public int CheckQueue { get; init; } = 1024;

    /// <summary>How long an anonymous read may be answered from the cache after another hub wrote; zero turns the cache off.</summary>
    public TimeSpan? ReadCacheLifetime { get; init; }

    /// <summary>Stops on Ctrl+C and SIGTERM; off for a hub hosted inside another process (its tests), which owns those.</summary>
    public bool HandleSignals { get; init; } = true;

    /// <summary>The clock sign-ins expire by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public string FilesPath => FilesDirectory ?? Path.Combine(DataDirectory, "files");
}
