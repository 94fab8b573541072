using System;
using System.Threading;
using System.Threading.Tasks;
using Lumora.Platform;

namespace Lumora.Runtime.Hub;

/// <summary>
/// The game's tie to a Lumora Hub, kept on its <see cref="GameContext"/>. Without an address (the default) there is
/// no client and nothing goes over the network. Calls run off the frame loop; what they bring back is handed to the
/// frame loop through the engine's main-thread queue.
/// </summary>
public sealed class HubLink
{
    public const string OFFLINE = "Community is off: start the game with --hub URL to use a Lumora Hub";
    private HubClient? client;
    private Engine? engine;
    private int sending;

    public static HubLink Of(Engine engine)
    {
        var link = GameContext.Of(engine).Part<HubLink>();
        link.engine ??= engine;
        return link;
    }

    /// <summary>The hub's address, or null for none.</summary>
    public Uri? Address { get; private set; }

    /// <summary>The client for <see cref="Address"/>, or null when there is no hub.</summary>
    public HubClient? Client => client;

    /// <summary>The current sign-in, or null.</summary>
    public HubSignIn? SignIn { get; private set; }

    /// <summary>The last thing the hub said about submitted runs, for the results screen.</summary>
    public string? LastSubmission { get; private set; }

    /// <summary>Goes up each time a sending of runs ends, so a leaderboard on screen knows to read again.</summary>
    public int Submissions { get; private set; }

    /// <summary>How long a call may take; tests shorten it.</summary>
    public TimeSpan Timeout { get; set; } = HubClient.DefaultTimeout;

    private Engine Engine => engine ?? throw new InvalidOperationException("The hub link was made without its engine");
    private string DataFolder => Engine.Platform.PersistentDataPath;

    /// <summary>Uses the hub at <paramref name="address"/> (null: none), with the sign-in kept for it.</summary>
    public void Use(Uri? address)
    {
        client?.Dispose();
        client = null;
        SignIn = null;
        Address = address;
        if (address == null) return;
        client = new HubClient(address, Timeout);
        SignIn = HubSession.Load(DataFolder, address, DateTimeOffset.UtcNow);
    }

    /// <summary>Signs in and keeps the token (never the password); <paramref name="done"/> gets null or the error, on the frame loop.</summary>
    public void BeginSignIn(string name, string password, Action<string?> done)
    {
        if (client == null || Address == null) { done(OFFLINE); return; }
        var hub = client;
        var address = Address;
        Run(async () =>
        {
            var answer = await hub.SignInAsync(name, password).ConfigureAwait(false);
            string? error = answer.Error;
            if (answer.Ok) error = HubSession.Save(DataFolder, address, answer.Value!);
            Engine.MainThread.Post(() =>
            {
                if (answer.Ok && error == null) SignIn = answer.Value;
                done(error);
            });
        });
    }

    /// <summary>Forgets the sign-in here at once and ends it on the hub in the background.</summary>
    public void SignOut()
    {
        var token = SignIn?.Token;
        SignIn = null;
        HubSession.Clear(DataFolder);
        if (client != null && token != null)
        {
            var hub = client;
            Run(async () => await hub.SignOutAsync(token).ConfigureAwait(false));
        }
    }

    /// <summary>
    /// Queues the kept replay of a run of a hub song for submission and sends what waits, when there is a hub and
    /// a sign-in; play never waits for it.
    /// </summary>
    public void Submit(string songId, string replayPath)
    {
        if (client == null || SignIn == null || HubSongs.HubIdOf(songId) is not { } chart) return;
        var outbox = new ScoreOutbox(DataFolder);
        if (outbox.Add(chart, replayPath, DateTimeOffset.UtcNow) is { } problem)
        {
            Engine.Log.Warning("The run could not be queued for the hub: " + problem);
            return;
        }
        SendWaiting();
    }

    /// <summary>Sends the queued runs in the background; one sending at a time.</summary>
    public void SendWaiting()
    {
        if (client == null || SignIn == null) return;
        if (Interlocked.Exchange(ref sending, 1) == 1) return;
        var hub = client;
        string token = SignIn.Token;
        var outbox = new ScoreOutbox(DataFolder);
        Run(async () =>
        {
            try
            {
                var report = await outbox.SendAsync(hub, token).ConfigureAwait(false);
                Engine.MainThread.Post(() => Reported(report));
            }
            finally { Volatile.Write(ref sending, 0); }
        });
    }

    private void Reported(OutboxReport report)
    {
        Submissions++;
        foreach (var r in report.Refused) Engine.Log.Warning("The hub refused a run: " + r);
        if (report.Sent.Count > 0) LastSubmission = $"Rank {report.Sent[^1].Rank} on the hub";
        else if (report.Refused.Count > 0) LastSubmission = "The hub refused the run";
        if (report.Error != null)
        {
            LastSubmission = $"Run queued: {report.Error}";
            Engine.Log.Debug($"{report.Waiting} runs wait for the hub: {report.Error}");
        }
    }

    /// <summary>Reads a page of the listing; <paramref name="done"/> gets the answer, on the frame loop.</summary>
    public void BeginList(HubQuery query, Action<HubAnswer<HubPage>> done)
    {
        if (client == null) { done(HubAnswer<HubPage>.Failed(OFFLINE)); return; }
        var hub = client;
        Run(async () =>
        {
            var answer = await hub.ListAsync(query).ConfigureAwait(false);
            Engine.MainThread.Post(() => done(answer));
        });
    }

    /// <summary>Downloads a chart into the player's own songs; <paramref name="done"/> gets its song id or the error, on the frame loop.</summary>
    public void BeginDownload(HubChart chart, IProgress<float>? progress, Action<HubAnswer<string>> done)
    {
        if (client == null) { done(HubAnswer<string>.Failed(OFFLINE)); return; }
        var hub = client;
        string data = DataFolder;
        Run(async () =>
        {
            var answer = await HubSongs.DownloadAsync(hub, chart, data, progress).ConfigureAwait(false);
            Engine.MainThread.Post(() => done(answer));
        });
    }

    /// <summary>Counts a play of a hub chart, in the background; nothing waits for it.</summary>
    public void CountPlay(string chartId)
    {
        if (client == null || HubSongs.LocalId(chartId) == null) return;
        var hub = client;
        Run(async () => await hub.CountPlayAsync(chartId).ConfigureAwait(false));
    }

    /// <summary>Publishes a chart; <paramref name="done"/> gets the hub's answer, on the frame loop.</summary>
    public void BeginPublish(HubUpload upload, Action<HubAnswer<HubChart>> done)
    {
        if (client == null || SignIn == null) { done(HubAnswer<HubChart>.Failed(client == null ? OFFLINE : "Not signed in")); return; }
        var hub = client;
        string token = SignIn.Token;
        Run(async () =>
        {
            var answer = await hub.PublishAsync(token, upload).ConfigureAwait(false);
            Engine.MainThread.Post(() => done(answer));
        });
    }

    /// <summary>Reads a chart's leaderboard; <paramref name="done"/> gets its lines (or the error), on the frame loop.</summary>
    public void BeginBoard(string chartId, Action<string> done)
    {
        if (client == null) { done(OFFLINE); return; }
        var hub = client;
        var signIn = SignIn;
        Run(async () =>
        {
            var answer = await hub.LeaderboardAsync(chartId, signIn?.Token).ConfigureAwait(false);
            string text = answer.Ok ? BoardText(answer.Value!, signIn?.Name) : "Leaderboard: " + answer.Error;
            Engine.MainThread.Post(() => done(text));
        });
    }

    public const int SHOWN_PLACES = 5;

    /// <summary>The leaderboard as the results screen shows it (the hub gives progress as a fraction of the song): the first places, then the player's own when it is below them.</summary>
    public static string BoardText(HubLeaderboard board, string? me)
    {
        var text = new System.Text.StringBuilder("L E A D E R B O A R D");
        if (board.Top.Count == 0) return text.Append("\nNo runs yet").ToString();
        for (int i = 0; i < board.Top.Count && i < SHOWN_PLACES; i++) text.Append('\n').Append(Place(board.Top[i], me));
        if (board.Mine is { } mine && mine.Rank > SHOWN_PLACES) text.Append("\n…\n").Append(Place(mine, me));
        return text.ToString();
    }

    private static string Place(HubEntry e, string? me) =>
        $"{e.Rank}. {e.Player}{(e.Player == me ? " (you)" : "")}  {new string('★', Math.Clamp(e.Stars, 0, 3))}  " +
        $"{(e.Progress * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture)}%  {e.Hits} hits";

    /// <summary>Work off the frame loop; a fault in it is logged on the frame loop, never thrown into the game.</summary>
    private void Run(Func<Task> work)
    {
        var log = Engine;
        var task = Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) { log.MainThread.Post(() => log.Log.Error("A call to the hub failed: " + e.Message)); }
        });
        lock (running)
        {
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }
    }

    private readonly System.Collections.Generic.List<Task> running = new();

    /// <summary>Completes when the calls started so far have ended (their results are then posted to the frame loop).</summary>
    public Task WhenIdle()
    {
        lock (running) return Task.WhenAll(running.ToArray());
    }
}
