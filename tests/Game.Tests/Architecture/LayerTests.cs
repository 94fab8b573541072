/*
 * Checks that the game's assemblies depend on each other only in the allowed directions, using two
 * sources of evidence. The compiled assemblies' reference lists show what the code really uses,
 * and the project files under src/ show what each project asks for. Projects reads those files
 * into a map keyed by assembly name, and ProjectClosure follows the map to everything a project
 * reaches. The keys of GAME, the names in Forbidden and the keys from Projects have to be the same
 * assembly names for the checks to meet.
 */
using System.Reflection;
using System.Xml.Linq;
using Xunit;

namespace Game.Tests.Architecture;

/// <summary>
/// The game's layers, read from what the compiler built and from the project files: the model stands alone,
/// the runtime knows neither the editor, the content server nor a window, and only the executable draws
/// through Raylib.
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// Each assembly is found through a type it contains, so moving that type to another assembly
    /// would silently change what is checked under the name.
    /// </summary>
    private static readonly Dictionary<string, Assembly> GAME = new()
    {
        ["Lumora.Model"] = typeof(ChartFile).Assembly,
        ["Lumora.Runtime"] = typeof(GameContext).Assembly,
        ["Lumora.Editor"] = typeof(ChartEditor).Assembly,
        ["Lumora.ContentServer"] = typeof(Lumora.ContentServer.ContentServer).Assembly,
        ["Lumora"] = typeof(Lumora.Game.Program).Assembly,
        ["Lumora.Hub"] = typeof(Lumora.Hub.HubServer).Assembly,
    };

    private const string RAYLIB = "Lumora.Platform.Raylib", RAYLIB_CS = "Raylib-cs", ASP_NET = "Microsoft.AspNetCore";

    /// <summary>
    /// Each row names an assembly and what it must not reach. "Lumora" bans the executable alone,
    /// since names are compared whole and "Lumora.Model" does not match it. The executable has no
    /// row, as it sits on top.
    /// </summary>
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Lumora.Model", ["Lumora.Platform", RAYLIB, RAYLIB_CS, ASP_NET, "Lumora.Runtime", "Lumora.Editor", "Lumora.ContentServer", "Lumora"] },
        { "Lumora.Runtime", [RAYLIB, RAYLIB_CS, ASP_NET, "Lumora.Editor", "Lumora.ContentServer", "Lumora"] },
        { "Lumora.Editor", [RAYLIB, RAYLIB_CS, ASP_NET, "Lumora.ContentServer", "Lumora"] },
        { "Lumora.ContentServer", [RAYLIB, RAYLIB_CS, "Lumora.Runtime", "Lumora.Editor", "Lumora"] },
        { "Lumora.Hub", [RAYLIB, RAYLIB_CS, "Lumora.ContentServer", "Lumora"] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_layer_is_built_without_what_lies_above_it(string assembly, string[] forbidden)
    {
        // The compiler leaves out references that no code uses, so this sees real uses only; the
        // project check below also catches a reference that is declared but unused, or reached
        // through another project.
        var compiled = GAME[assembly].GetReferencedAssemblies().Select(a => a.Name.Must()).Where(name => forbidden.Any(f => Names(name, f))).ToList();
        Assert.True(compiled.Count == 0, $"{assembly} is compiled against {string.Join(", ", compiled)}");
        var reached = ProjectClosure(assembly).Where(name => forbidden.Any(f => Names(name, f))).ToList();
        Assert.True(reached.Count == 0, $"{assembly}'s project reaches {string.Join(", ", reached)}");
    }

    [Fact]
    public void Only_the_executable_reaches_raylib_and_it_is_built_on_every_layer()
    {
        foreach (var (name, assembly) in GAME)
            if (name != "Lumora") Assert.DoesNotContain(RAYLIB, assembly.GetReferencedAssemblies().Select(a => a.Name));
        var exe = GAME["Lumora"].GetReferencedAssemblies().Select(a => a.Name).ToList();
        foreach (var layer in new[] { RAYLIB, "Lumora.Runtime", "Lumora.Editor", "Lumora.ContentServer", "Lumora.Model", "Lumora.Platform" })
            Assert.Contains(layer, exe);
        // Exactly one project may refer to it directly, and the next line makes sure that it is
        // the executable's.
        Assert.Single(Projects().Values, p => p.References.Contains(RAYLIB));
        Assert.Contains(RAYLIB, Projects()["Lumora"].References);
    }

    [Fact]
    public void Only_the_servers_bring_asp_net_core()
    {
        // Sorted so that the comparison does not depend on the order in which the files were
        // found.
        var withAspNet = Projects().Where(p => p.Value.References.Contains("Microsoft.AspNetCore.App")).Select(p => p.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["Lumora.ContentServer", "Lumora.Hub"], withAspNet);
    }

    // "Microsoft.AspNetCore" stands for every assembly of the framework.
    private static bool Names(string reference, string forbidden) =>
        reference == forbidden || (forbidden == ASP_NET && reference.StartsWith(ASP_NET + ".", StringComparison.Ordinal));

    /// <summary>Every project, package and framework <paramref name="assembly"/>'s project reaches, itself excluded.</summary>
    private static HashSet<string> ProjectClosure(string assembly)
    {
        var projects = Projects();
        var reached = new HashSet<string>();
        // Starts from the project's references rather than its own name, and throws if no project
        // under src/ builds that assembly.
        var pending = new Stack<string>(projects[assembly].References);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            // A name met before is not expanded again, which keeps shared references cheap and
            // ends the walk even if projects refer to each other in a circle.
            if (!reached.Add(next)) continue;
            // Packages and frameworks have no project here, so they are counted but lead no
            // further.
            if (projects.TryGetValue(next, out var project)) foreach (var r in project.References) pending.Push(r);
        }
        return reached;
    }

    private sealed record Project(string Path, List<string> References);

    /// <summary>The projects under src/, by assembly name, with what each refers to by name.</summary>
    private static Dictionary<string, Project> Projects()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var found = new Dictionary<string, Project>();
        foreach (var file in Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories))
        {
            var doc = XDocument.Load(file);
            var refs = new List<string>();
            // The path is relative to the referring project's folder. It is turned into the
            // assembly name so that it matches this map's keys even where the project file is
            // named differently.
            foreach (var e in doc.Descendants("ProjectReference"))
                refs.Add(AssemblyOf(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file).Must(), ((string?)e.Attribute("Include")).Must()))));
            foreach (var e in doc.Descendants().Where(e => e.Name.LocalName is "PackageReference" or "FrameworkReference"))
                refs.Add(((string?)e.Attribute("Include")).Must());
            found[AssemblyOf(file)] = new Project(file, refs);
        }
        return found;
    }

    /// <summary>
    /// A project without an AssemblyName element builds an assembly named after its file.
    /// </summary>
    private static string AssemblyOf(string csproj) =>
        XDocument.Load(csproj).Descendants("AssemblyName").Select(e => e.Value).FirstOrDefault() ?? Path.GetFileNameWithoutExtension(csproj);

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding Lumora.slnx, so the tests
    /// do not depend on the working directory.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Lumora.slnx above {AppContext.BaseDirectory}");
    }
}
