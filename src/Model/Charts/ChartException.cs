using System;

namespace Lumora.Model.Charts;

/// <summary>A chart that cannot be played; the message names the file, the row and the field.</summary>
public sealed class ChartException : Exception
{
    public ChartException(string message) : base(message) { }
}
