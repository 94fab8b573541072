/*
 * Builds a graph of which namespace folders of an assembly use each other, and answers questions
 * about it for the layer tests. Read walks the type definitions in the assembly's file; for each
 * one the nested Reader collects the definitions it names, through tokens and through the
 * Signatures provider, into one shared set. WithConstants then adds uses found by parsing the
 * sources, and Without takes some away; both return a new graph and leave the old one as it was.
 * Has, TwoWayPairs, Cycles and Describe only query the finished graph.
 */
#nullable enable
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Architecture;

/// <summary>
/// Which folder of a compiled assembly uses which, read from its metadata and IL: base types, interfaces,
/// member signatures, attributes, locals and every token a method body names. A folder is a namespace, with
/// the assembly's own prefix taken off ("Lumora.Runtime.Gameplay" is "Gameplay"). Constants are inlined by the
/// compiler and leave no trace in IL, so <see cref="WithConstants"/> reads them from the sources.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>For each folder, the other folders it uses, each with the "user -> used" type pairs that do.</summary>
    public ImmutableSortedDictionary<string, ImmutableSortedDictionary<string, ImmutableSortedSet<string>>> Uses { get; }

    /// <summary>The folder of each top-level type whose name no other folder uses for a type.</summary>
    private readonly ImmutableDictionary<string, string> typeFolders;

    /// <summary>
    /// Kept without a trailing dot, so that WithConstants can name folders just as Reader.FolderOf
    /// does.
    /// </summary>
    private readonly string prefix;

    private FolderGraph(ImmutableSortedDictionary<string, ImmutableSortedDictionary<string, ImmutableSortedSet<string>>> uses,
        ImmutableDictionary<string, string> typeFolders, string prefix)
    {
        Uses = uses;
        this.typeFolders = typeFolders;
        this.prefix = prefix;
    }

    /// <summary>
    /// Read enters a folder before looking at its uses, so one that uses nothing is listed too.
    /// </summary>
    public IEnumerable<string> Folders => Uses.Keys;

    /// <summary>The same graph less the given uses.</summary>
    public FolderGraph Without(IEnumerable<(string From, string To)> uses)
    {
        // The dictionaries are immutable, so each removal makes a new version and this graph stays
        // intact. A pair that is not in the graph changes nothing, and a folder that loses its
        // last use stays as a key with no targets.
        var left = Uses;
        foreach (var (from, to) in uses)
            if (left.TryGetValue(from, out var targets)) left = left.SetItem(from, targets.Remove(to));
        return new FolderGraph(left, typeFolders, prefix);
    }

    /// <summary>
    /// The same graph plus the uses of other folders' constants in the C# files under <paramref name="sources"/>:
    /// <c>Type.NAME</c> with an upper-case NAME (how the game names its constants) and Type one of the
    /// assembly's types. A file's folder is the namespace it declares.
    /// </summary>
    public FolderGraph WithConstants(string sources)
    {
        // A changeable copy of all three levels; the set builders keep the ordinal order of the
        // sets they come from.
        var uses = Uses.ToDictionary(p => p.Key, p => p.Value.ToDictionary(q => q.Key, q => q.Value.ToBuilder()));
        foreach (var file in Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sources, file).Replace('\\', '/');
            // Only obj and bin directly under the sources folder are passed over. The separators
            // were made uniform above, so the test works on each platform.
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
            // The first namespace in the file decides for the whole file. With prefix
            // "Lumora.Runtime" (14 characters), "Lumora.Runtime.Gameplay" is cut from index 15 to
            // "Gameplay"; a namespace equal to the prefix keeps its full name, as the dot is part
            // of the test.
            var ns = root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();
            var from = ns == null ? "(global)" : ns.StartsWith(prefix + ".", StringComparison.Ordinal) ? ns[(prefix.Length + 1)..] : ns;
            foreach (var access in root.DescendantNodes().OfType<MemberAccessExpressionSyntax>())
            {
                var name = access.Name.Identifier.Text;
                // This goes by spelling alone, with no look-up of what the member is: "MAX_2"
                // passes, while "Max" and the single letter "X" do not.
                if (name.Length < 2 || !name.All(c => char.IsUpper(c) || char.IsDigit(c) || c == '_')) continue;
                // Only the last name before the constant counts as the type: "Gameplay.Rules.MAX"
                // and "global::Rules.MAX" both give "Rules". Any other expression, such as a call,
                // gives null and is skipped.
                var type = access.Expression switch
                {
                    IdentifierNameSyntax id => id.Identifier.Text,
                    MemberAccessExpressionSyntax inner => inner.Name.Identifier.Text,
                    AliasQualifiedNameSyntax alias => alias.Name.Identifier.Text,
                    _ => null,
                };
                // A type name that several folders share is missing from typeFolders, so its
                // constants are passed over rather than credited to the wrong folder.
                if (type == null || !typeFolders.TryGetValue(type, out var to) || to == from) continue;
                if (!uses.TryGetValue(from, out var targets)) uses[from] = targets = [];
                if (!targets.TryGetValue(to, out var pairs)) targets[to] = pairs = ImmutableSortedSet.CreateBuilder<string>(StringComparer.Ordinal);
                // The user here is a file name, where Read puts a type name, because a constant's
                // use is found by file.
                pairs.Add($"{Path.GetFileName(file)} -> {type}.{name}");
            }
        }
        return new FolderGraph(uses.ToImmutableSortedDictionary(
            p => p.Key, p => p.Value.ToImmutableSortedDictionary(q => q.Key, q => q.Value.ToImmutable(), StringComparer.Ordinal), StringComparer.Ordinal),
            typeFolders, prefix);
    }

    /// <summary>
    /// True for a direct use only; a use by way of a third folder does not count.
    /// </summary>
    public bool Has(string from, string to) => Uses.TryGetValue(from, out var targets) && targets.ContainsKey(to);

    /// <summary>Pairs of folders that use each other, each once, in order.</summary>
    public IEnumerable<(string A, string B)> TwoWayPairs() =>
        from a in Uses from b in a.Value.Keys where string.CompareOrdinal(a.Key, b) < 0 && Has(b, a.Key) select (a.Key, b);

    /// <summary>The strongly connected groups of more than one folder (Tarjan), each sorted.</summary>
    public List<List<string>> Cycles()
    {
        // index holds the order in which folders were first visited, and low the smallest index
        // known to be reachable from a folder within its open group. The stack holds the visited
        // folders that have no group yet; onStack mirrors it for quick look-ups and must change
        // along with it.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        void Visit(string v)
        {
            // The count is read before the new entry is stored, so the first folder gets 0.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            // A folder without an entry of its own counts as using nothing.
            foreach (var w in Uses.GetValueOrDefault(v, ImmutableSortedDictionary<string, ImmutableSortedSet<string>>.Empty).Keys)
            {
                // A folder that was visited but has left the stack belongs to a finished group, so
                // it must not lower low[v]; otherwise separate groups would run together.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Only the first visited folder of a group closes it. If A and B use each other, A
            // gets index 0 and B gets 1; B's low falls to 0, so B returns here and stays on the
            // stack, and A, whose low is still 0, pops both as one group.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            // A group of one is no circle, since a folder's use of itself is never recorded.
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        // One start may not reach every folder, so each one still unvisited starts a search of its
        // own.
        foreach (var v in Uses.Keys) if (!index.ContainsKey(v)) Visit(v);
        return groups;
    }

    /// <summary>
    /// Lists folder names only; the type pairs behind each use are left out to keep it readable in
    /// the test output.
    /// </summary>
    public string Describe()
    {
        var lines = Uses.Select(f => $"{f.Key} -> {string.Join(", ", f.Value.Keys)}").ToList();
        lines.Add($"two-way pairs ({TwoWayPairs().Count()}): {string.Join("; ", TwoWayPairs().Select(p => $"{p.A}<->{p.B}"))}");
        lines.Add($"cycle groups: {string.Join(" | ", Cycles().Select(c => string.Join(", ", c)))}");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Reads <paramref name="assembly"/>'s file; namespaces starting with <paramref name="prefix"/> lose it.</summary>
    public static FolderGraph Read(Assembly assembly, string prefix)
    {
        // The metadata reader works on the open file, so everything the graph keeps is turned into
        // strings before the stream closes.
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var reader = new Reader(md, pe, prefix);
        var uses = new SortedDictionary<string, SortedDictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        var typeFolders = new Dictionary<string, string>();
        var sharedNames = new HashSet<string>();
        foreach (var handle in md.TypeDefinitions)
        {
            var from = reader.FolderOf(handle);
            if (from == null) continue;
            var type = md.GetTypeDefinition(handle);
            if (!type.IsNested)
            {
                // Metadata writes a generic type as "Pool`1"; the arity is cut off because source
                // text, which WithConstants compares with, says just "Pool".
                var name = md.GetString(type.Name).Split('`')[0];
                // The name stays marked even though the next line overwrites its folder, and every
                // marked name is dropped when the graph is made.
                if (typeFolders.TryGetValue(name, out var other) && other != from) sharedNames.Add(name);
                typeFolders[name] = from;
            }
            // Done before any use is known, so that a folder with no uses still becomes a key.
            if (!uses.ContainsKey(from)) uses[from] = new(StringComparer.Ordinal);
            // The set returned is the reader's own and is emptied by the next UsedBy call, so it
            // must be used up within this turn. Nested types come round as handles of their own
            // and count for their outermost type's folder.
            foreach (var used in reader.UsedBy(handle))
            {
                var to = reader.FolderOf(used);
                if (to == null || to == from) continue;
                if (!uses[from].TryGetValue(to, out var pairs)) uses[from][to] = pairs = new(StringComparer.Ordinal);
                pairs.Add($"{reader.NameOf(handle)} -> {reader.NameOf(used)}");
            }
        }
        return new FolderGraph(uses.ToImmutableSortedDictionary(
            p => p.Key, p => p.Value.ToImmutableSortedDictionary(q => q.Key, q => q.Value.ToImmutableSortedSet(StringComparer.Ordinal), StringComparer.Ordinal),
            StringComparer.Ordinal), typeFolders.Where(p => !sharedNames.Contains(p.Key)).ToImmutableDictionary(), prefix);
    }

    /// <summary>
    /// One instance serves the whole file. Its private methods return nothing: they add to the
    /// shared set that UsedBy clears and hands out.
    /// </summary>
    private sealed class Reader(MetadataReader md, PEReader pe, string prefix)
    {
        /// <summary>
        /// Keyed by the numeric value reflection gives each opcode. Two-byte opcodes have 0xFE as
        /// their high byte and so are negative as a short, which Body has to reproduce.
        /// </summary>
        private static readonly Dictionary<short, OpCode> OPCODES = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        private readonly Signatures signatures = new();

        /// <summary>
        /// The very set the signature provider fills, so types named by tokens and types named
        /// inside signatures end up together.
        /// </summary>
        private HashSet<TypeDefinitionHandle> found => signatures.Found;

        /// <summary>The folder of a type: its outermost declaring type's namespace; null for the compiler's own.</summary>
        public string? FolderOf(TypeDefinitionHandle handle)
        {
            // A nested type's own namespace is empty in metadata, so without this climb it would
            // land in "(global)".
            var type = md.GetTypeDefinition(handle);
            while (type.IsNested) type = md.GetTypeDefinition(type.GetDeclaringType());
            var ns = md.GetString(type.Namespace);
            if (ns.Length == 0) return md.GetString(type.Name) == "<Module>" || md.GetString(type.Name).StartsWith('<') ? null : "(global)";
            return ns.StartsWith(prefix + ".", StringComparison.Ordinal) ? ns[(prefix.Length + 1)..] : ns;
        }

        /// <summary>
        /// Works from the outside in, giving "Outer.Inner"; unlike the names in typeFolders, a
        /// generic type keeps its arity mark here.
        /// </summary>
        public string NameOf(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var name = md.GetString(type.Name);
            return type.IsNested ? NameOf(type.GetDeclaringType()) + "." + name : name;
        }

        /// <summary>
        /// Usually holds the type itself too, since its methods name its own members; Read drops
        /// uses within one folder. The result is valid only until the next call.
        /// </summary>
        public HashSet<TypeDefinitionHandle> UsedBy(TypeDefinitionHandle handle)
        {
            found.Clear();
            var type = md.GetTypeDefinition(handle);
            Type(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Type(md.GetInterfaceImplementation(i).Interface);
            Attributes(type.GetCustomAttributes());
            foreach (var g in type.GetGenericParameters()) GenericParameter(g);
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded value is of no use; decoding is done for its side effect of adding
                // types to the set.
                field.DecodeSignature(signatures, null);
                Attributes(field.GetCustomAttributes());
            }
            // Only the attributes are read here, as a property's type turns up in the signatures
            // of its accessors, which are among the methods below.
            foreach (var p in type.GetProperties()) Attributes(md.GetPropertyDefinition(p).GetCustomAttributes());
            foreach (var e in type.GetEvents()) Type(md.GetEventDefinition(e).Type);
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(signatures, null);
                Attributes(method.GetCustomAttributes());
                foreach (var g in method.GetGenericParameters()) GenericParameter(g);
                // An address of zero means the method has no IL body, as with abstract and
                // interface methods.
                if (method.RelativeVirtualAddress != 0) Body(pe.GetMethodBody(method.RelativeVirtualAddress));
            }
            return found;
        }

        private void GenericParameter(GenericParameterHandle handle)
        {
            foreach (var c in md.GetGenericParameter(handle).GetConstraints()) Type(md.GetGenericParameterConstraint(c).Type);
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // An attribute is known by its constructor, whose token leads to the attribute's
            // class.
            foreach (var a in attributes) Token(md.GetCustomAttribute(a).Constructor);
        }

        /// <summary>
        /// Steps through the IL one instruction at a time. Each operand must be consumed at its
        /// exact size, or its leftover bytes would be taken for opcodes and everything after would
        /// be misread.
        /// </summary>
        private void Body(MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil)
                md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(signatures, null);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // 0xFE only announces a two-byte opcode. The bytes FE 01 become 0xFE01, which is
                // -511 as a short and finds ceq in the table.
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                var op = OPCODES[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                    case OperandType.InlineVar: il.ReadInt16(); break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                    // A switch holds a count and then that many four-byte targets: for three
                    // targets, 4 bytes are read and 12 are skipped.
                    case OperandType.InlineSwitch: var targets = il.ReadInt32(); il.Offset += 4 * targets; break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        Token(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining kinds, such as long branch targets, int constants, string
                    // tokens and 32-bit floats, all take four bytes.
                    default: il.ReadInt32(); break;
                }
            }
        }

        private void Type(EntityHandle handle)
        {
            // Interfaces and the root object type have no base type, which arrives here as a nil
            // handle.
            if (handle.IsNil) return;
            // A type reference points into another assembly and matches neither branch, so it is
            // ignored. A specification, such as an array or a generic instance, is decoded to find
            // the assembly's own types inside it.
            if (handle.Kind == HandleKind.TypeDefinition) found.Add((TypeDefinitionHandle)handle);
            else if (handle.Kind == HandleKind.TypeSpecification)
                md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(signatures, null);
        }

        private void Token(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeSpecification: Type(handle); break;
                case HandleKind.FieldDefinition:
                    found.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodDefinition:
                    found.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                // Besides members of other assemblies, this covers members of generic instances,
                // whose parent is a type specification. The signature is decoded as well, because
                // it may name further types, and methods and fields need different decoders.
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    Token(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(signatures, null);
                    else member.DecodeFieldSignature(signatures, null);
                    break;
                // A call of a generic method such as Find<Hazard>() counts both the class
                // declaring the method and the type argument.
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Token(instantiation.Method);
                    instantiation.DecodeSignature(signatures, null);
                    break;
            }
        }
    }

    /// <summary>Decodes signatures only to note the assembly's own types they name.</summary>
    private sealed class Signatures : ISignatureTypeProvider<int, object?>
    {
        public readonly HashSet<TypeDefinitionHandle> Found = [];

        /// <summary>
        /// The one callback that records anything. The int results throughout are placeholders that
        /// nobody reads.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Found.Add(handle);
            return 0;
        }

        /// <summary>
        /// Goes back through this same provider, so definitions inside the specification are
        /// recorded too.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        /// <summary>
        /// Returning 0 loses nothing: the decoder has already passed the generic type and its
        /// arguments through this provider, and the same holds for array elements and the other
        /// composite types.
        /// </summary>
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        /// <summary>
        /// The context is not looked at, which is why callers can pass null for it.
        /// </summary>
        public int GetGenericMethodParameter(object? context, int index) => 0;
        public int GetGenericTypeParameter(object? context, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
