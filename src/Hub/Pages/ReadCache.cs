using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.OutputCaching;
using Microsoft.Extensions.DependencyInjection;

namespace Lumora.Hub.Pages;

/// <summary>
/// A cache of whole responses in front of the read queries: the pages, the listing, a chart, a leaderboard, a
/// player. Any successful write through this hub empties it before its answer goes out, so a player sees their
/// own change at once; a write through another hub sharing the database shows here within the lifetime. Only
/// anonymous GETs are kept (the framework's rules: no Authorization header, no cookie set, status 200), so a
/// signed-in leaderboard read with its own rank is never shared.
/// </summary>
public static class ReadCache
{
    public const string TAG = "hub-reads";
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromSeconds(2);

    private static readonly string[] CachedPrefixes = { "/charts/", "/players/", "/api/charts", "/api/players/" };

    public static IServiceCollection AddHubPages(this IServiceCollection services, TimeSpan? lifetime = null)
    {
        var keep = lifetime ?? DefaultLifetime;
        services.AddOutputCache(o =>
        {
            o.MaximumBodySize = 1024 * 1024;
            o.SizeLimit = 64L * 1024 * 1024;
            if (keep > TimeSpan.Zero) o.AddBasePolicy(b => b.With(c => IsCachedRead(c.HttpContext.Request)).Expire(keep).Tag(TAG));
        });
        return services;
    }

    /// <summary>The cache and its emptying on writes, then the pages themselves.</summary>
    public static WebApplication UseHubPages(this WebApplication app)
    {
        app.Use((context, next) =>
        {
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                var response = context.Response;
                // Before the answer starts, so the client's next read already misses the cache.
                response.OnStarting(async () =>
                {
                    if (response.StatusCode < 400)
                        await context.RequestServices.GetRequiredService<IOutputCacheStore>().EvictByTagAsync(TAG, CancellationToken.None);
                });
            }
            return next(context);
        });
        app.UseOutputCache();
        app.MapHubPages();
        return app;
    }

    public static bool IsCachedRead(HttpRequest request)
    {
        string path = request.Path.Value ?? "";
        if (path == "/") return true;
        foreach (var prefix in CachedPrefixes)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }
}
