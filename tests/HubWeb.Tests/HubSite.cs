using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumora.Hub;
using Lumora.Hub.Data;
using Microsoft.Playwright;
using Xunit;

namespace Lumora.HubWeb.Tests;

/// <summary>
/// A hub on loopback over SQLite in a fresh folder, filled through its store with players, charts and runs, and
/// the system's Chromium with JavaScript off, so every page is read exactly as a browser without scripts reads it.
/// </summary>
public sealed class HubSite : IAsyncLifetime
{
    public const string CHROMIUM = "/usr/bin/chromium";
    public const string HOSTILE_TITLE = "<script>document.title='owned'</script> & \"Friends\" <b>bold</b>";
    public const int CHART_COUNT = 27;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumora-hubweb-" + Guid.NewGuid().ToString("N"));
    private IPlaywright? playwright;
    private IBrowser? browser;
    private HubServer? server;

    public HubServer Server => server ?? throw new InvalidOperationException("not started");
    public IBrowser Browser => browser ?? throw new InvalidOperationException("not started");
    public HttpClient Http { get; } = new();
    public long HostileId { get; private set; }
    public long RankedId { get; private set; }
    public byte[] ChartBytes { get; } = Encoding.UTF8.GetBytes("{\"a chart\": true}");
    public string ChartSha { get; private set; } = "";

    /// <summary>Where the pages' screenshots go, to be looked at after a run.</summary>
    public static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public async Task InitializeAsync()
    {
        // A cache that never expires by itself: whatever a page shows after a write, the write's own eviction made it so.
        server = await HubServer.StartAsync(new HubOptions
        {
            DataDirectory = dir, Urls = "http://127.0.0.1:0", ReadCacheLifetime = TimeSpan.FromHours(1), HandleSignals = false,
        });
        Http.BaseAddress = server.Address;
        await Seed(server.Context);
        Directory.CreateDirectory(Shots);
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = CHROMIUM, Headless = true, Args = new[] { "--no-sandbox", "--disable-gpu" },
        });
    }

    private async Task Seed(HubContext hub)
    {
        var store = hub.Store;
        long t0 = new DateTimeOffset(2026, 11, 2, 18, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var alice = await store.CreateAccountAsync("alice", "x", t0) ?? throw new InvalidOperationException("alice");
        var bob = await store.CreateAccountAsync("bob_2", "x", t0) ?? throw new InvalidOperationException("bob");
        var cleo = await store.CreateAccountAsync("Cleo-X", "x", t0) ?? throw new InvalidOperationException("cleo");

        string tmp = hub.Files.NewTemporary();
        await File.WriteAllBytesAsync(tmp, ChartBytes);
        ChartSha = hub.Files.Keep(tmp);
        string audioSha = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("audio")));

        for (int i = 0; i < CHART_COUNT; i++)
        {
            var author = i % 3 == 0 ? alice : i % 3 == 1 ? bob : cleo;
            long id = await store.AddChartAsync(new ChartEntry
            {
                AuthorId = author.Id, Author = author.Name, Title = i == 5 ? HOSTILE_TITLE : $"Song {i:00}", Artist = i % 2 == 0 ? "Night Owls" : "Glass Harbour",
                Difficulty = 1 + i % 8, ChartSha256 = ChartSha, AudioSha256 = audioSha, ChartBytes = ChartBytes.Length, AudioBytes = 5,
                AudioExtension = "ogg", AudioSeconds = 60, Published = true, CreatedAt = t0 + i * 60_000L,
                Fairness = i == 7
                    ? "{\"finished\":true,\"lives\":2,\"hits\":[{\"beat\":12.5,\"what\":\"spike\"}]}"
                    : "{\"finished\":true,\"lives\":3,\"hits\":[]}",
            });
            if (i == 5) HostileId = id;
            if (i == 7) RankedId = id;
            for (int p = 0; p < i % 4; p++) await store.AddPlayAsync(id);
        }
        // Three runs on one chart, in an order the leaderboard has to sort out.
        await store.SubmitScoreAsync(new ScoreEntry { ChartId = RankedId, AccountId = bob.Id, Player = bob.Name, Stars = 2, Progress = 1, Hits = 3, Lives = 1, Completed = true, SubmittedAt = t0 + 1 });
        await store.SubmitScoreAsync(new ScoreEntry { ChartId = RankedId, AccountId = cleo.Id, Player = cleo.Name, Stars = 3, Progress = 1, Hits = 0, Lives = 3, Completed = true, SubmittedAt = t0 + 2 });
        await store.SubmitScoreAsync(new ScoreEntry { ChartId = RankedId, AccountId = alice.Id, Player = alice.Name, Stars = 0, Progress = 0.42, Hits = 3, Lives = 0, Completed = false, SubmittedAt = t0 + 3 });
    }

    /// <summary>A page as a browser without scripts shows it (or with them, where a test looks for markup that must not run).</summary>
    public async Task<IPage> OpenAsync(string path, bool javaScript = false)
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = javaScript, ViewportSize = new ViewportSize { Width = 1100, Height = 900 } });
        var page = await context.NewPageAsync();
        // Generous: the machine may be busy; a page that never comes still fails the test.
        page.SetDefaultTimeout(120_000);
        page.SetDefaultNavigationTimeout(120_000);
        var response = await page.GotoAsync(new Uri(Server.Address, path).ToString());
        Assert.NotNull(response);
        return page;
    }

    public async Task<JsonElement> ApiAsync(string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public async Task<string> SignInAsync(string name, string password)
    {
        (await Http.PostAsJsonAsync("/api/accounts", new { name, password })).EnsureSuccessStatusCode();
        var signIn = await Http.PostAsJsonAsync("/api/sessions", new { name, password });
        signIn.EnsureSuccessStatusCode();
        var body = await signIn.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("token").GetString() ?? throw new InvalidOperationException("no token");
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        playwright?.Dispose();
        if (server != null) await server.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
