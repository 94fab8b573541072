using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Lumora.Analyzers;

/// <summary>
/// A destroyed engine object still exists as a reference but compares equal to null through the engine's
/// equality operator. <c>?.</c>, <c>??</c>, <c>??=</c>, <c>is null</c> and property patterns (<c>is { }</c>)
/// test the bare reference, so on an engine object they treat a destroyed one as alive. This flags them; <c>x != null</c> or
/// <c>EngineObject.Alive(x)</c> ask the engine.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "LUM001";
    public const string EngineObjectName = "Lumora.Platform.EngineObject";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Reference null test on an engine object",
        "'{0}' on '{1}' sees a destroyed engine object as alive; compare with != null or use EngineObject.Alive",
        "Correctness",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "A destroyed engine object compares equal to null only through the engine's equality operator, which the null-conditional, null-coalescing and 'is null' forms bypass.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject == null) return;
            start.RegisterOperationAction(c => Check(c, engineObject, ((IConditionalAccessOperation)c.Operation).Operation, "?."), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Check(c, engineObject, ((ICoalesceOperation)c.Operation).Value, "??"), OperationKind.Coalesce);
            start.RegisterOperationAction(c => Check(c, engineObject, ((ICoalesceAssignmentOperation)c.Operation).Target, "??="), OperationKind.CoalesceAssignment);
            start.RegisterOperationAction(c =>
            {
                var test = (IIsPatternOperation)c.Operation;
                if (NullPattern(test.Pattern) is { } form) Check(c, engineObject, test.Value, form);
            }, OperationKind.IsPattern);
        });
    }

    /// <summary>
    /// "is null", "is not null", or "is { }" for a property pattern (which holds only for a non-null
    /// reference) when the pattern is one of those, else null.
    /// </summary>
    private static string? NullPattern(IPatternOperation pattern)
    {
        if (IsNullConstant(pattern)) return "is null";
        if (pattern is INegatedPatternOperation negated && IsNullConstant(negated.Pattern)) return "is not null";
        if (pattern is IRecursivePatternOperation { MatchedType: var matched } recursive && SymbolEqualityComparer.Default.Equals(matched, recursive.InputType)) return "is { }";
        return null;
    }

    private static bool IsNullConstant(IPatternOperation pattern) =>
        pattern is IConstantPatternOperation constant && constant.Value.ConstantValue is { HasValue: true, Value: null };

    private static void Check(OperationAnalysisContext context, INamedTypeSymbol engineObject, IOperation tested, string form)
    {
        var type = StaticType(tested);
        if (type == null || !IsEngineObject(type, engineObject)) return;
        context.ReportDiagnostic(Diagnostic.Create(Rule, context.Operation.Syntax.GetLocation(), form, type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)));
    }

    /// <summary>The type as written, before any conversion the compiler added (to object, to an interface).</summary>
    private static ITypeSymbol? StaticType(IOperation operation)
    {
        while (operation is IConversionOperation { IsImplicit: true } conversion) operation = conversion.Operand;
        return operation.Type;
    }

    private static bool IsEngineObject(ITypeSymbol type, INamedTypeSymbol engineObject)
    {
        if (type is ITypeParameterSymbol parameter)
        {
            foreach (var constraint in parameter.ConstraintTypes)
                if (IsEngineObject(constraint, engineObject)) return true;
            return false;
        }
        for (var t = type; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        return false;
    }
}
