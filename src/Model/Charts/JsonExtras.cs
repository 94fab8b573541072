using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Text.Json;

namespace Lumora.Model.Charts;

/// <summary>
/// The properties of a chart object the editor does not model, kept as read and written back as they were,
/// so opening and saving a chart never loses what the editor cannot edit yet.
/// </summary>
public sealed class JsonExtras
{
    public static readonly JsonExtras None = new(ImmutableArray<KeyValuePair<string, JsonElement>>.Empty);

    public ImmutableArray<KeyValuePair<string, JsonElement>> Properties { get; }

    private JsonExtras(ImmutableArray<KeyValuePair<string, JsonElement>> properties) => Properties = properties;

    public bool IsEmpty => Properties.IsEmpty;

    /// <summary>The properties of <paramref name="obj"/> whose names are not among <paramref name="known"/>, in file order.</summary>
    public static JsonExtras Of(JsonElement obj, ImmutableArray<string> known)
    {
        if (obj.ValueKind != JsonValueKind.Object) return None;
        ImmutableArray<KeyValuePair<string, JsonElement>>.Builder? found = null;
        foreach (var p in obj.EnumerateObject())
        {
            if (known.Contains(p.Name)) continue;
            found ??= ImmutableArray.CreateBuilder<KeyValuePair<string, JsonElement>>();
            // Cloned: the values outlive the parsed document they came from.
            found.Add(new KeyValuePair<string, JsonElement>(p.Name, p.Value.Clone()));
        }
        return found == null ? None : new JsonExtras(found.ToImmutable());
    }

    /// <summary>The raw value of one kept property, if the file had it.</summary>
    public bool TryGet(string name, out JsonElement value)
    {
        foreach (var p in Properties)
        {
            if (p.Key == name) { value = p.Value; return true; }
        }
        value = default;
        return false;
    }
}
