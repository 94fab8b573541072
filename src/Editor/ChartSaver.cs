using System.Collections.Immutable;
using System.IO;
using System.Text;
using Korvan.Utils;

namespace Lumora.Editor;

/// <summary>What a save did: written, or refused with the problems and their places (nothing was written then).</summary>
public sealed record SaveResult(bool Saved, ImmutableArray<ChartProblem> Problems)
{
    public static readonly SaveResult Done = new(true, ImmutableArray<ChartProblem>.Empty);
}

/// <summary>
/// Saves a document where the game reads it: checked first, by the editor's list of problems and by the
/// game's own loader on the exact text, then written atomically, so a crash mid-save keeps the old file.
/// </summary>
public static class ChartSaver
{
    private static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false);

    public static SaveResult Save(ChartDocument doc, string path)
    {
        string name = Path.GetFileName(path);
        var problems = ChartChecks.Find(doc, name);
        if (!problems.IsEmpty) return new SaveResult(false, problems);

        string text = ChartWriter.Write(doc);
        var refused = ChartChecks.Gate(doc, text, name);
        if (refused != null) return new SaveResult(false, ImmutableArray.Create(refused));

        try { ProfileFile.WriteAtomically(path, UTF8.GetBytes(text)); }
        catch (System.Exception e) when (ProfileFile.IsFileError(e))
        {
            return new SaveResult(false, ImmutableArray.Create(new ChartProblem(ChartPlace.OfChart(null), $"{name}: cannot be written ({e.Message})")));
        }
        return SaveResult.Done;
    }
}
