using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumora.Hub;

/// <summary>The hub: builds the web application over a store, a file folder and a check queue, and runs it.</summary>
public sealed class HubServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private HubServer(WebApplication app, HubContext context)
    {
        this.app = app;
        Context = context;
    }

    public HubContext Context { get; }

    /// <summary>The address it listens on, port resolved.</summary>
    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    public static IHubStore StoreFor(HubOptions options) =>
        options.PostgresConnectionString is string pg ? new SqlHubStore(Dialect.Postgres, pg) : SqlHubStore.Sqlite(options.DataDirectory);

    /// <summary>Migrates the database, then starts listening. <paramref name="endpoints"/> maps more routes beside the API's (pages, say).</summary>
    public static async Task<HubServer> StartAsync(HubOptions options, Action<ILoggingBuilder>? logging = null, Action<WebApplication>? endpoints = null, CancellationToken token = default)
    {
        Directory.CreateDirectory(options.DataDirectory);
        var store = StoreFor(options);
        await store.MigrateAsync(token);
        var files = new FileStore(options.FilesPath);
        var checks = new CheckQueue(options.CheckWorkers, options.CheckQueue);
        var context = new HubContext(options, store, files, checks, new PasswordHasher<Account>());

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        if (logging != null) logging(builder.Logging);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The largest request is an upload of both files with its form fields; anything longer is refused as it arrives.
            k.Limits.MaxRequestBodySize = options.MaxAudioBytes + options.MaxChartBytes + HubApi.FORM_SLACK;
        });
        builder.Services.AddSingleton(context);
        Pages.ReadCache.AddHubPages(builder.Services, options.ReadCacheLifetime);
        if (!options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, ct) =>
            {
                var seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after.TotalSeconds : options.RateWindow.TotalSeconds;
                ctx.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
                await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = "Too many requests; wait a little and try again." }, ct);
            };
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetFixedWindowLimiter(
                    "address:" + (http.Connection.RemoteIpAddress ?? IPAddress.None), _ => Window(options.AddressPermits, options.RateWindow))),
                // Keyed by the bearer token's hash, so a player is limited without a database read; signed out, only the address counts.
                PartitionedRateLimiter.Create<HttpContext, string>(http => HubApi.TokenOf(http) is string t
                    ? RateLimitPartition.GetFixedWindowLimiter("account:" + HubApi.HashToken(t), _ => Window(options.AccountPermits, options.RateWindow))
                    : RateLimitPartition.GetNoLimiter("anonymous")));
        });

        var app = builder.Build();
        app.UseRateLimiter();
        Pages.ReadCache.UseHubPages(app);
        HubApi.Map(app);
        endpoints?.Invoke(app);
        var server = new HubServer(app, context);
        await app.StartAsync(token);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        if (addresses?.Addresses.FirstOrDefault() is string a) server.Address = new Uri(a.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
        return server;
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };

    public Task WaitForShutdownAsync(CancellationToken token = default) => app.WaitForShutdownAsync(token);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Context.Checks.Dispose();
    }
}

/// <summary>A lifetime that leaves the process's signals to the process: the hub stops when it is disposed.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>What every request handler reaches: the options, the store, the files, the checks, the hasher.</summary>
public sealed record HubContext(HubOptions Options, IHubStore Store, FileStore Files, CheckQueue Checks, IPasswordHasher<Account> Hasher);
