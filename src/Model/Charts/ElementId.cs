namespace Lumora.Model.Charts;

/// <summary>
/// The editor's name for one element of a chart (a row, a message; later a format-2 item). Ids are never
/// reused within a document, so a selection still means the same elements after other edits.
/// </summary>
public readonly record struct ElementId(int Value)
{
    public override string ToString() => "#" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
