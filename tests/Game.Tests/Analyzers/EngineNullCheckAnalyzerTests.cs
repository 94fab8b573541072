/*
 * Compiles small C# snippets in memory and runs the engine null-check analyzer over them to pin
 * down which null tests it reports. Analyze puts a test body into the shared Frame source, builds
 * it against the runtime's assemblies and the engine's, and hands back the analyzer's findings
 * alone. One theory expects exactly one finding with the right form and type name; the other
 * expects none for plain classes and the engine's own checks.
 */
extern alias analyzers;
using System.Collections.Immutable;
using analyzers::Lumora.Analyzers;
using Lumora.Platform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Game.Tests;
using Xunit;

namespace Lumora.Tests.Analyzers;

public class EngineNullCheckAnalyzerTests
{
    // Each body is compiled inside a method holding an engine component `c`, an object `go`, a constrained
    // type parameter `t`, and a plain class `p` of the same shape, so only the static type differs.
    // A property pattern ("is { }") holds only for a non-null reference, so it is flagged like "is not null".
    private const string Frame = """
        using Lumora.Platform;
        public sealed class Probe : Component { public Probe Next; public void Poke() { } }
        public sealed class Plain { public Plain Next; public void Poke() { } }
        public static class Uses
        {
            public static void Run<T>(Probe c, GameObject go, T t, Plain p) where T : Component
            {
                BODY;
            }
        }
        """;

    /// <summary>
    /// The body replaces BODY, which Frame follows with a semicolon, so a test case is one
    /// statement written without its own.
    /// </summary>
    private static ImmutableArray<Diagnostic> Analyze(string body)
    {
        var tree = CSharpSyntaxTree.ParseText(Frame.Replace("BODY", body));
        // The host lists the full paths of the assemblies it may load in one string, parted by the
        // platform's path separator. The snippet needs them for the basic types, and the engine's
        // assembly for Component and GameObject.
        var references = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Must().Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path))
            .Append(MetadataReference.CreateFromFile(typeof(EngineObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("Snippet", [tree], references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // A snippet that does not compile has to fail here: with unresolved types the analyzer
        // could stay silent, and the theory that expects no finding would pass for a mere typing
        // error.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return compilation.WithAnalyzers([new EngineNullCheckAnalyzer()]).GetAnalyzerDiagnosticsAsync().Result;
    }

    /// <summary>
    /// The type is that of the tested expression: "c.Next?.Next" reports Probe because c.Next is
    /// one, and a value of type parameter T is reported as T.
    /// </summary>
    [Theory]
    [InlineData("c?.Poke()", "?.", "Probe")]
    [InlineData("var n = c.Next?.Next", "?.", "Probe")]
    [InlineData("var x = c ?? c.Next", "??", "Probe")]
    [InlineData("c ??= c.Next", "??=", "Probe")]
    [InlineData("var b = c is null", "is null", "Probe")]
    [InlineData("var b = c is not null", "is not null", "Probe")]
    [InlineData("var n = go?.Name", "?.", "GameObject")]
    [InlineData("var b = go.GetComponent<Probe>() is null", "is null", "Probe")]
    [InlineData("var x = go.GetComponent<Probe>() ?? go.AddComponent<Probe>()", "??", "Probe")]
    [InlineData("var b = c is { }", "is { }", "Probe")]
    [InlineData("var b = c is { Enabled: true }", "is { }", "Probe")]
    [InlineData("var g = t?.GameObject", "?.", "T")]
    [InlineData("var b = t is not null", "is not null", "T")]
    public void Flags_a_reference_null_test_on_an_engine_object(string body, string form, string type)
    {
        var found = Assert.Single(Analyze(body));
        Assert.Equal(EngineNullCheckAnalyzer.Id, found.Id);
        string message = found.GetMessage();
        Assert.StartsWith($"'{form}' on '{type}'", message);
    }

    /// <summary>
    /// In the go.Name case the owner is an engine object but the value tested is not, so nothing
    /// may be reported.
    /// </summary>
    [Theory]
    [InlineData("p?.Poke()")]
    [InlineData("var n = p.Next?.Next")]
    [InlineData("var x = p ?? p.Next")]
    [InlineData("p ??= p.Next")]
    [InlineData("var b = p is null || p is not null")]
    [InlineData("var b = p is { Next: null }")]
    [InlineData("var s = go.Name ?? \"none\"")]
    // The engine's own checks, and a deliberate reference test through object.
    [InlineData("if (c != null) c.Poke()")]
    [InlineData("var b = c == null || EngineObject.Alive(c) || go")]
    [InlineData("var b = (object)c is null")]
    public void Leaves_plain_classes_and_the_engine_checks_alone(string body) =>
        Assert.Empty(Analyze(body));
}
