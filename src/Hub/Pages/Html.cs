using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Lumora.Hub.Pages;

/// <summary>
/// Builds a page as text. Everything that came from a player goes through <see cref="Text"/> or an attribute
/// value, both encoded; only the page's own markup is written raw.
/// </summary>
public sealed class Html
{
    // Every script keeps its own letters (names and titles read as typed); markup characters are still encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);
    private readonly StringBuilder sb = new(4096);

    public Html Raw(string markup) { sb.Append(markup); return this; }

    public Html Text(string? text) { if (!string.IsNullOrEmpty(text)) Encoder.Encode(new StringWriter(sb), text); return this; }

    public Html Text(long number) { sb.Append(number.ToString(System.Globalization.CultureInfo.InvariantCulture)); return this; }

    /// <summary>An opening tag with attributes, their values encoded; a null value leaves the attribute out.</summary>
    public Html Open(string tag, params (string Name, string? Value)[] attributes)
    {
        sb.Append('<').Append(tag);
        foreach (var (name, value) in attributes)
        {
            if (value == null) continue;
            sb.Append(' ').Append(name).Append("=\"");
            Encoder.Encode(new StringWriter(sb), value);
            sb.Append('"');
        }
        sb.Append('>');
        return this;
    }

    public Html Close(string tag) { sb.Append("</").Append(tag).Append('>'); return this; }

    /// <summary>A whole element of text: &lt;tag attrs&gt;text&lt;/tag&gt;.</summary>
    public Html Element(string tag, string? text, params (string Name, string? Value)[] attributes) =>
        Open(tag, attributes).Text(text).Close(tag);

    public Html Link(string href, string? text, string? cssClass = null) => Element("a", text, ("href", href), ("class", cssClass));

    public override string ToString() => sb.ToString();

    /// <summary>A path segment for a link, so a name with odd characters still reaches its own page.</summary>
    public static string Segment(string value) => Uri.EscapeDataString(value);
}
