/*
 * Builds one options record from the environment and then the arguments, left to right so a later
 * one wins, starts the hub with it and waits for shutdown; an unknown argument returns 2 before
 * anything starts.
 */
using Microsoft.Extensions.Logging;

namespace Lumora.Hub;

/// <summary>The hub's command line: --data DIR, --files DIR, --urls URL, --postgres CONNECTION (or LUMORA_HUB_POSTGRES).</summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // An empty variable counts as unset.
        var options = new HubOptions { PostgresConnectionString = Environment.GetEnvironmentVariable("LUMORA_HUB_POSTGRES") is { Length: > 0 } env ? env : null };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i past the value, so the loop doesn't read it as an option; even a following
            // option is taken: "--data --urls x" sets the directory to "--urls", then fails on
            // "x".
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data": options = options with { DataDirectory = Next() ?? options.DataDirectory }; break;
                case "--files": options = options with { FilesDirectory = Next() }; break;
                case "--urls": options = options with { Urls = Next() ?? options.Urls }; break;
                // Without a value this clears the environment's connection too.
                case "--postgres": options = options with { PostgresConnectionString = Next() }; break;
                // A missing or non-numeric value gives 0.
                case "--check-workers": options = options with { CheckWorkers = int.TryParse(Next(), out int w) ? w : 0 }; break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --data DIR, --files DIR, --urls URL, --postgres CONNECTION, --check-workers N");
                    return 2;
            }
        }
        await using var hub = await HubServer.StartAsync(options, l => l.SetMinimumLevel(LogLevel.Information));
        Console.WriteLine($"Lumora Hub at {hub.Address} ({(options.PostgresConnectionString != null ? "PostgreSQL" : "SQLite in " + Path.GetFullPath(options.DataDirectory))}, files in {Path.GetFullPath(options.FilesPath)})");
        await hub.WaitForShutdownAsync();
        return 0;
    }
}
