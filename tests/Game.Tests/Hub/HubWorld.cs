/*
 * Starts a real hub server for a test and offers the HTTP calls that the tests make against it.
 * StartAsync creates a temporary folder and, for PostgreSQL, a new database, then builds the
 * options, lets the caller adjust them and starts the server. The helpers build requests with an
 * optional bearer token and read JSON answers. DisposeAsync undoes this in reverse, so each world
 * must be disposed to stop its server and remove its data.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Game.Tests.Frame;
using Lumora.Hub;
using Microsoft.Extensions.Logging;
using Npgsql;
using Xunit;

namespace Game.Tests.Hub;

/// <summary>The databases the hub runs on; every API test runs on each.</summary>
public enum HubBackend { Sqlite, Postgres }

/// <summary>A clock the test moves by hand: sign-ins expire when the test says so.</summary>
public sealed class HandClock : TimeProvider
{
    /// <summary>
    /// A fixed start makes times repeatable. The hub sees time move only when Advance is called.
    /// </summary>
    private DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>
/// A real hub on loopback (an ephemeral port) with its own data folder, and for PostgreSQL its own database,
/// created for the world and dropped after it. PostgreSQL comes from LUMORA_TEST_POSTGRES (a connection string
/// to a server where the user may create databases); without it the PostgreSQL cases skip, except under CI where they fail.
/// </summary>
public sealed class HubWorld : IAsyncDisposable
{
    public const string POSTGRES_VARIABLE = "LUMORA_TEST_POSTGRES";

    /// <summary>
    /// Both fields are null for SQLite, and DisposeAsync uses that to decide whether there is a
    /// database to drop.
    /// </summary>
    private readonly string? database;
    private readonly string? adminConnection;

    /// <summary>
    /// The server must already be running, because its address, with the port actually chosen,
    /// becomes the client's base address.
    /// </summary>
    private HubWorld(HubServer server, string folder, string? adminConnection, string? database)
    {
        Server = server;
        Folder = folder;
        this.adminConnection = adminConnection;
        this.database = database;
        Http = new HttpClient { BaseAddress = server.Address };
    }

    public HubServer Server { get; }
    public HttpClient Http { get; }
    public string Folder { get; }
    public HubOptions Options => Server.Context.Options;
    /// <summary>
    /// The cast holds only while the options keep a HandClock. A configure callback that supplies
    /// another clock makes this property throw.
    /// </summary>
    public HandClock Clock => (HandClock)Options.Clock;

    /// <summary>The PostgreSQL server for tests, or a skip (a failure under CI) when none is named.</summary>
    public static string PostgresOrSkip()
    {
        string? cs = Environment.GetEnvironmentVariable(POSTGRES_VARIABLE);
        if (!string.IsNullOrEmpty(cs)) return cs;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail($"{POSTGRES_VARIABLE} is not set: CI runs the hub's tests on PostgreSQL too");
        // Skip.If throws here, so the return below only satisfies the compiler. The calling test
        // must be a skippable fact or theory for this to count as a skip.
        Skip.If(true, $"{POSTGRES_VARIABLE} is not set: no PostgreSQL to test the hub on");
        return "";
    }

    public static async Task<HubWorld> StartAsync(HubBackend backend, Func<HubOptions, HubOptions>? configure = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lumora-hub-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? admin = null, database = null, connection = null;
        if (backend == HubBackend.Postgres)
        {
            admin = PostgresOrSkip();
            // The "N" format gives 32 hexadecimal digits, so the name is 48 characters of
            // lowercase letters, digits and underscores. It fits PostgreSQL's 63-byte limit and
            // needs no quoting, which matters because a database name cannot be passed as a
            // parameter.
            database = "lumora_hub_test_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // Keeps the server and login of the admin connection and changes only the database, so
            // the hub works in the one just created.
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        }
        // Port 0 lets the system pick a free port, so several worlds can run side by side. A null
        // PostgreSQL connection string leaves the hub on SQLite.
        var options = new HubOptions
        {
            DataDirectory = Path.Combine(folder, "hub-data"),
            PostgresConnectionString = connection,
            Urls = "http://127.0.0.1:0",
            AssetsDirectory = GameHarness.AssetsDirectory,
            Clock = new HandClock(),
            // Generous: only the flood tests meet the limits, and they set their own.
            AddressPermits = 100_000,
            AccountPermits = 100_000,
            RateWindow = TimeSpan.FromHours(1),
            CheckWorkers = 2,
            HandleSignals = false,
        };
        // The callback receives the complete defaults and its return value replaces them, so a
        // test states only what it changes.
        if (configure != null) options = configure(options);
        var server = await HubServer.StartAsync(options, l => l.ClearProviders());
        return new HubWorld(server, folder, admin, database);
    }

    // --- calls as the game's client makes them ---

    public async Task<string> SignUpAsync(string name, string password = "correct horse")
    {
        // The account and the session are separate calls: creating the account yields no token
        // here, so a sign-in follows with the same password.
        var r = await Http.PostAsJsonAsync("api/accounts", new { name, password });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        return await SignInAsync(name, password);
    }

    public async Task<string> SignInAsync(string name, string password = "correct horse")
    {
        var r = await Http.PostAsJsonAsync("api/sessions", new { name, password });
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString().Must();
    }

    /// <summary>
    /// The path is relative and resolves against the client's base address. A null token leaves the
    /// Authorization header out, which is how tests make anonymous calls.
    /// </summary>
    public static HttpRequestMessage As(string? token, HttpMethod method, string path, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    public Task<HttpResponseMessage> SendAsync(string? token, HttpMethod method, string path, HttpContent? content = null) =>
        Http.SendAsync(As(token, method, path, content));

    /// <summary>
    /// Difficulty is a string because form fields travel as text, which also lets a test send a
    /// value that is not a number. The "previous" field is left out entirely when null, rather than
    /// sent empty.
    /// </summary>
    public static MultipartFormDataContent Upload(byte[] audio, byte[] chart, string title = "Unity", string artist = "Korvan",
        string difficulty = "3", string? previous = null, string audioName = "song.ogg", string chartName = "chart.json")
    {
        var form = new MultipartFormDataContent();
        form.Add(new ByteArrayContent(audio), "audio", audioName);
        form.Add(new ByteArrayContent(chart), "chart", chartName);
        form.Add(new StringContent(title), "title");
        form.Add(new StringContent(artist), "artist");
        form.Add(new StringContent(difficulty), "difficulty");
        if (previous != null) form.Add(new StringContent(previous), "previous");
        return form;
    }

    public static async Task<JsonElement> JsonOf(HttpResponseMessage r)
    {
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        // The element is cloned because disposing the document would otherwise invalidate it
        // before the caller reads it.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The client and server stop first, so that the hub is no longer using the database or the
    /// folder when they are removed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (adminConnection != null && database != null)
        {
            // Pooled connections stay open after use and would keep the database busy. This clears
            // every Npgsql pool in the process, and FORCE then ends any sessions still connected.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(adminConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Removing the folder is best effort: a file still held open leaves a temporary folder
        // behind instead of failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
