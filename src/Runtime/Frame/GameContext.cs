using System;
using System.Collections.Generic;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>
/// Everything one running game keeps beyond its scenes: the hubs, the services that stand in for the
/// outside SDKs, the content server, the screens' shared slots and the templates built once. Owned by
/// its engine (created on first use, disposed with it), so several games can run side by side in one
/// process. The singletons and statics the game's types expose are one-line views onto
/// <see cref="Current"/>: the context of the engine whose code is running.
/// </summary>
public sealed class GameContext : IDisposable, IContextParts
{
    private readonly Dictionary<Type, object> templates = new();
    private readonly Dictionary<Type, object> parts = new();

    public Engine Engine { get; }

    /// <summary>The context of <paramref name="engine"/>, made on first use.</summary>
    public static GameContext Of(Engine engine)
    {
        if (engine.Context is GameContext context) return context;
        if (engine.Context != null) throw new InvalidOperationException("The engine holds another kind of context");
        context = new GameContext(engine);
        engine.Context = context;
        return context;
    }

    private GameContext(Engine engine) { Engine = engine; }

    // ---- hubs ----

    /// <summary>The chart editor the game offers, given by whoever builds the game; null: the game has none.</summary>
    public IEditorEntry? EditorEntry { get; set; }

    /// <summary>The game's service hub, once created (the latest one wins).</summary>
    public IServiceHub? Hub { get => Songs.Hub; internal set => Songs.Hub = value; }

    /// <summary>The service hub, one being torn down included; asking before it is created is a fault of the caller.</summary>
    public IServiceHub RequireHub() => Songs.RequireHub();

    // ---- songs ----

    /// <summary>Base address of the song files on the content server; its path ends with "/Lumora/".</summary>
    public string ServerResources { get => Songs.ServerResources; set => Songs.ServerResources = value; }

    /// <summary>Makes the address a starting server gives the song source; the first reader of <see cref="ServerResources"/> waits for it.</summary>
    public void ServeOnceStarted(System.Threading.Tasks.Task<string> start) => Songs.ServeOnceStarted(start);

    /// <summary>Whether the song source is a server still starting that no one has waited for yet.</summary>
    public bool ServerStarting => Songs.Starting;

    /// <summary>What the song services below the context keep on this game.</summary>
    private SongServices Songs => Part<SongServices>();

    /// <summary>The game's own content server when it serves the songs itself; stopped with the engine.</summary>
    public IDisposable? ContentServer { get; set; }

    /// <summary>The song the player has chosen and its backup.</summary>
    public SongSelection Selection { get; } = new();

    /// <summary>The practice run the next build of its scene plays, or null for an ordinary run.</summary>
    public PracticeSession? Practice { get; set; }

    /// <summary>The downloader created last.</summary>
    public DownloadDataHelper? Downloads { get => Songs.Downloads; internal set => Songs.Downloads = value; }

    // ---- screens and presentation ----

    /// <summary>The privacy-policy page the settings screen opens.</summary>
    public string PrivacyPolicy { get; set; } = Environment.GetEnvironmentVariable("LUMORA_PRIVACY_POLICY") ?? NetworkUtils.DEFAULT_PRIVACY_POLICY;

    /// <summary>The difficulty a song the player imports is charted at, 1 to 8 (--difficulty).</summary>
    public int AutoChartDifficulty { get; set; } = 4;

    /// <summary>The clock the editor's autosave keeps time by; null for the system's.</summary>
    public TimeProvider? EditorClock { get; set; }

    /// <summary>The scenes of the player's own charts, registered once per game when it starts; null before.</summary>
    public System.Collections.Generic.List<string>? OwnCharts { get; set; }

    /// <summary>The song menu's tab on show: 0 all songs, 1 favourites; kept across scene loads.</summary>
    public int MenuTabIndex { get; set; }


    /// <summary>How far the gameplay camera may travel up and down, from the latest camera fit.</summary>
    public float TopVerticalDelta { get; set; }
    public float BottomVerticalDelta { get; set; }

    /// <summary>
    /// Templates of one content family, built once per game and again only when <paramref name="alive"/>
    /// says an earlier build has gone.
    /// </summary>
    public T Templates<T>(Func<T> build, Func<T, bool> alive) where T : class
    {
        if (templates.TryGetValue(typeof(T), out var found) && found is T kept && alive(kept)) return kept;
        var made = build();
        templates[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// A subsystem's own state on this game, made on first use. The subsystem names its type (and offers it as
    /// an extension property), so the context, the lowest layer, knows none of them. Safe from any thread:
    /// the ad network's and the attribution's threads reach their parts too.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        lock (parts)
        {
            if (!parts.TryGetValue(typeof(T), out var part)) parts[typeof(T)] = part = new T();
            return (T)part;
        }
    }

    public void Dispose()
    {
        // The parts that hold a thread or a handle (the ad network) let it go with the game.
        List<object> made;
        lock (parts) made = new List<object>(parts.Values);
        foreach (var part in made) (part as IDisposable)?.Dispose();
        ContentServer?.Dispose();
    }
}
