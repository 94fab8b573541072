using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Architecture;

/// <summary>
/// The runtime's folders are layers: a folder uses only folders below it, so no group of folders can use
/// each other in a circle. The uses that still go up are listed one by one, so a new one fails at once and a
/// fixed one must leave the list.
/// </summary>
public sealed class FolderLayerTests(ITestOutputHelper output)
{
    /// <summary>The runtime's folders, lowest first (docs/architecture.md explains the order).</summary>
    public static readonly string[] ORDER =
    [
        "(global)", "Korvan.AMVC", "Korvan.Utils", "Profiles", "Frame", "Korvan.System", "Audio", "Presentation", "Lumora.Attribution",
        "Lumora.Ads", "Orvel.Services", "Korvan.Player", "Hazards", "Player", "Gameplay", "Replays", "Hub", "Screens", "Autopilot", "Content",
    ];

    /// <summary>Uses that still go up the order, each with why it is still there.</summary>
    public static readonly Dictionary<(string From, string To), string> KNOWN_UPWARD = new()
    {
    };

    private static readonly FolderGraph GRAPH = FolderGraph.Read(typeof(GameContext).Assembly, "Lumora.Runtime")
        .WithConstants(Path.Combine(LayerTests.RepositoryRoot(), "src", "Runtime"));

    [Fact]
    public void Every_folder_has_its_place_in_the_order() =>
        Assert.Empty(GRAPH.Folders.Except(ORDER));

    [Fact]
    public void A_folder_uses_only_folders_below_it_but_for_the_known_exceptions()
    {
        output.WriteLine(GRAPH.Describe());
        Assert.Empty(Violations(GRAPH, KNOWN_UPWARD));
    }

    [Fact]
    public void Every_known_exception_is_still_a_use_up_the_order()
    {
        var gone = KNOWN_UPWARD.Keys.Where(e => !GRAPH.Has(e.From, e.To) || Array.IndexOf(ORDER, e.From) > Array.IndexOf(ORDER, e.To));
        Assert.Empty(gone.Select(e => $"{e.From} -> {e.To}"));
    }

    [Fact]
    public void Without_the_known_exceptions_no_folders_use_each_other_in_a_circle()
    {
        var rest = GRAPH.Without(KNOWN_UPWARD.Keys);
        Assert.Empty(rest.Cycles().Select(c => string.Join(", ", c)));
    }

    /// <summary>Each use of a folder above, or beside in the order, that is not excused, with the types that make it.</summary>
    public static List<string> Violations(FolderGraph graph, IReadOnlyDictionary<(string From, string To), string> known)
    {
        var rank = ORDER.Select((folder, i) => (folder, i)).ToDictionary(p => p.folder, p => p.i);
        var found = new List<string>();
        foreach (var (from, targets) in graph.Uses)
            foreach (var (to, pairs) in targets)
                if (rank.GetValueOrDefault(from, -1) <= rank.GetValueOrDefault(to, int.MaxValue) && !known.ContainsKey((from, to)))
                    found.Add($"{from} uses {to}: {string.Join("; ", pairs)}");
        return found;
    }
}
