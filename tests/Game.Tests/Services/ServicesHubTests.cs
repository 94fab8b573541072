/*
 * Checks how the game's services start: where the ad mode and the attribution key come from, how
 * the hub holds its children, and when analytics events reach their file. Tests of the booted game
 * go through AdWorld or GameHarness, while the key and event-order tests use a bare HeadlessHost
 * and set up just what they need. Boot starts the dependency check in the background, so a test
 * that reads the resulting collection state first steps a frame and then calls WaitForCheck.
 * Environment variables are set through the nested EnvironmentVariable, which puts the old value
 * back when the test ends.
 */
using Game.Tests.Frame;
using Lumora.Ads;
using Lumora.Attribution;
using Lumora.Platform;
using Orvel.Services;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// Environment variables belong to the whole process. xUnit runs classes of one collection one
/// after another, so this class cannot change a variable under another member of the collection.
/// </summary>
[Collection(ProcessEnvironment.NAME)]
public class ServicesHubTests
{
    // A guard against a hang, not a budget: a busy machine may take long to schedule the worker.
    private static readonly TimeSpan WORKER_BOUND = TimeSpan.FromSeconds(120);

    /// <summary>
    /// An empty command line falls back to the variable, and with neither the mode is Fill. The
    /// last row sets both: "--ads fill" wins over "nofill". The rows mix "nofill" and "FailShow",
    /// so the letter case of the value must not matter.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, AdNetworkMode.Fill)]
    [InlineData(new[] { "--ads", "nofill" }, null, AdNetworkMode.NoFill)]
    [InlineData(new[] { "--ads", "FailShow" }, null, AdNetworkMode.FailShow)]
    [InlineData(new string[0], "slow", AdNetworkMode.Slow)]
    [InlineData(new[] { "--ads", "fill" }, "nofill", AdNetworkMode.Fill)]
    public void The_ad_mode_comes_from_the_command_line_before_the_environment(string[] args, string? env, AdNetworkMode expected)
    {
        // Null removes the variable, so a value set on the developer's machine cannot decide the
        // rows that expect the default.
        using var _ = new EnvironmentVariable(AdNetwork.ENVIRONMENT_VARIABLE, env);
        Assert.Equal(expected, GameOptions.Parse(args).Ads);
    }

    /// <summary>
    /// The message has to name the source of the bad value, the option or the variable, and quote
    /// the value itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads", "always" }, null, "--ads expects fill, nofill, failshow or slow, not 'always'")]
    [InlineData(new[] { "--ads" }, null, "--ads needs a value")]
    [InlineData(new string[0], "never", "LUMORA_ADS expects fill, nofill, failshow or slow, not 'never'")]
    public void A_bad_ad_mode_is_refused_with_a_readable_message(string[] args, string? env, string message)
    {
        using var _ = new EnvironmentVariable(AdNetwork.ENVIRONMENT_VARIABLE, env);
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);
    }

    [Fact]
    public void The_hub_gathers_its_four_children_and_survives_a_scene_change_with_them()
    {
        using var w = new AdWorld(AdNetworkMode.NoFill);
        var hub = OrvelServices.Instance;
        Assert.True(w.Host.Logged("Orvel.Services Initialization"));
        // Taken before the scene change, so the checks below look at these same instances and not
        // at replacements made by the new scene.
        var children = new Component?[] { hub.AttributionManager, hub.AttributionCallbacks, hub.AdManager, hub.AnalyticsManager };
        Assert.All(children, c => Assert.Same(hub.GameObject, c.Must().GameObject.Transform.Parent.Must().GameObject));
        Assert.Same(AdManager.Instance, hub.AdManager);

        w.Engine.Scenes.LoadScene(AdWorld.ELSEWHERE);
        w.Host.Step(2);
        // Proves that the switch took place; without it the checks below could pass with the old
        // scene still active.
        Assert.Equal(AdWorld.ELSEWHERE, w.Engine.Scenes.ActiveScene.Name);
        Assert.True(EngineObject.Alive(hub));
        Assert.All(children, c => Assert.True(EngineObject.Alive(c)));
    }

    /// <summary>
    /// With both sources set the configured key wins; with neither, the service stays uninitialized
    /// and the test ends early.
    /// </summary>
    [Theory]
    [InlineData("configured-key-7f3a", null, "configured-key-7f3a")]
    [InlineData(null, "environment-key-91c2", "environment-key-91c2")]
    [InlineData("configured-key-7f3a", "environment-key-91c2", "configured-key-7f3a")]
    [InlineData(null, null, null)]
    public void Attribution_takes_its_key_from_the_configuration_or_the_environment_and_never_logs_it(string? configured, string? env, string? used)
    {
        using var _ = new EnvironmentVariable(AttributionManager.KEY_VARIABLE, env);
        using var host = new HeadlessHost(dataDirectory: GameHarness.NewDataDirectory()).Entered();
        var hub = new GameObject(host.Engine, "OrvelServices");
        hub.AddComponent<OrvelServices>();
        ServicesContent.Build(host.Engine, hub);
        var services = hub.GetComponent<OrvelServices>().Must();
        // Set before the first Step, because right after that step the test expects the key to
        // have been picked up.
        if (configured != null) services.AttributionManager.Must().DevKey = configured;
        host.Step();

        if (used == null)
        {
            Assert.True(host.Logged("no developer key is configured", LogLevel.Debug));
            Assert.False(host.Game().Attribution.IsInitialized);
            return;
        }
        var attribution = host.Game().Attribution;
        Assert.True(attribution.UsesKey(used));
        Assert.True(attribution.IsInitialized);
        Assert.Equal(ServicesContent.ATTRIBUTION_CALLBACKS, attribution.ReceiverObjectName);
        var receiver = services.AttributionCallbacks.Must();
        // Conversion data does not have to be there when initialization is done, so frames are run
        // until the receiver has it.
        host.Until(() => receiver.LastConversionData != null, 60, "conversion data on the frame loop");
        Assert.Equal(AttributionService.ORGANIC_CONVERSION_DATA, receiver.LastConversionData);
        Assert.DoesNotContain(host.Engine.Log.Recent, e => e.Text.Contains(used));
        // The host is still running and may hold the log open for writing; sharing ReadWrite lets
        // this second handle open beside that writer.
        using var logFile = new FileStream(host.Engine.Log.FilePath.Must(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.DoesNotContain(used, new StreamReader(logFile).ReadToEnd());
    }

    [Fact]
    public void Analytics_collection_starts_when_the_dependency_check_finds_everything()
    {
        using var w = new AdWorld(AdNetworkMode.NoFill);
        WaitForCheck(w.Host);
        Assert.Equal(CollectionState.Enabled, AnalyticsLayer.StateOf(w.Engine));
        Assert.True(AnalyticsLayer.CustomEvent("Probe", new List<KeyValuePair<string, object>> { new("n", 1) }));
        // Single also requires that booting wrote no event of its own, and reading at once
        // requires that CustomEvent has written the line before it returns.
        var line = File.ReadAllLines(EventsFile(w.Engine)).Single();
        Assert.Contains("\"event\":\"Probe\"", line);
    }

    [Fact]
    public void A_failed_dependency_check_logs_an_error_and_leaves_collection_off()
    {
        string dataDir = GameHarness.NewDataDirectory();
        // Something in the events file's place: the check cannot repair that.
        Directory.CreateDirectory(Path.Combine(dataDir, AnalyticsLayer.FILE));
        using var host = GameHarness.Create(dataDir);
        // Set before boot, since this test provokes an Error line on purpose.
        host.FailOnError = false;
        GameBoot.Start(host.Engine, null);
        Korvan.System.Persistent.Instance.AudioManager.NavigateWhenReady = false;
        // Builds the children just when boot left the hub without them, so the hub does not get a
        // second set.
        if (OrvelServices.Instance.AnalyticsManager == null) ServicesContent.Build(host.Engine, OrvelServices.Instance.GameObject);
        host.Step();
        WaitForCheck(host);

        Assert.True(host.Logged("Could not resolve all analytics dependencies: " + DependencyStatus.UnavailableOther, LogLevel.Error));
        Assert.Equal(CollectionState.Disabled, AnalyticsLayer.StateOf(host.Engine));
        // The return value tells the caller that the event was not accepted; with collection
        // enabled the same call gives true.
        Assert.False(AnalyticsLayer.CustomEvent("Dropped", new List<KeyValuePair<string, object>>()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_sent_while_the_check_runs_are_held_then_written_in_order_or_dropped(bool available)
    {
        using var host = new HeadlessHost(dataDirectory: GameHarness.NewDataDirectory()).Entered();
        var engine = host.Engine;
        string file = EventsFile(engine);
        Send("Before");   // no check started in this world: written at once
        Assert.Single(File.ReadAllLines(file));

        // Not awaited: the test itself ends the checking phase below, and relies on the state
        // staying at Checking until then.
        _ = AnalyticsLayer.CheckAndFixDependenciesAsync(engine);
        Assert.Equal(CollectionState.Checking, AnalyticsLayer.StateOf(engine));
        Send("Held 1");
        Send("Held 2");
        // Still the one line of "Before", so the held events have not touched the file.
        Assert.Single(File.ReadAllLines(file));

        AnalyticsLayer.SetAnalyticsCollectionEnabled(engine, available);
        Send("After");
        // When available, the two held events are written ahead of "After", giving four lines.
        // Otherwise the held ones and "After" are all dropped, and "Before" remains because it was
        // on disk already.
        var expected = available ? new[] { "Before", "Held 1", "Held 2", "After" } : new[] { "Before" };
        Assert.Equal(expected, File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));

        static void Send(string name) => AnalyticsLayer.CustomEvent(name, new List<KeyValuePair<string, object>> { new("song", "kv07-unity") });
    }

    private static string EventsFile(Engine engine) => Path.Combine(engine.Platform.PersistentDataPath, AnalyticsLayer.FILE);

    /// <summary>
    /// Needs a frame to have run first, so that Check is set. It blocks the frame thread without
    /// stepping, so the check must be able to finish with no frame running.
    /// </summary>
    private static void WaitForCheck(HeadlessHost host)
    {
        var check = OrvelServices.Instance.AnalyticsManager.Must().Check;
        Assert.NotNull(check);
        Assert.True(check.Wait(WORKER_BOUND), "the dependency check did not complete");
    }

    /// <summary>Sets an environment variable (null removes it) for the life of the object.</summary>
    private sealed class EnvironmentVariable : IDisposable
    {
        private readonly string name;
        /// <summary>
        /// Null when the variable was not set; passing that null back in Dispose removes it again.
        /// </summary>
        private readonly string? previous;

        public EnvironmentVariable(string name, string? value)
        {
            this.name = name;
            // Read before the next line overwrites it, or Dispose would restore the test's own
            // value.
            previous = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
        }

        public void Dispose() => Environment.SetEnvironmentVariable(name, previous);
    }
}
