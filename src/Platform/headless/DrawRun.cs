namespace Lumora.Platform;

/// <summary>Draws in a row that share one texture, which a GPU backend can submit together.</summary>
public readonly record struct DrawRun(string Texture, int Count);
