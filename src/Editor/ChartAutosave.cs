using System;
using System.IO;
using System.Text;
using Korvan.Utils;

namespace Lumora.Editor;

/// <summary>
/// Keeps a copy of unsaved work in a side file beside the editor's other files: written at most once every
/// <see cref="INTERVAL"/> while there are changes the side file does not hold yet, removed when the work is
/// saved (or undone back to the saved state). Time comes from the clock it is given.
/// </summary>
public sealed class ChartAutosave
{
    public static readonly TimeSpan INTERVAL = TimeSpan.FromMinutes(1);
    public const string SUFFIX = ".autosave";

    private static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly TimeProvider clock;
    private DateTimeOffset lastWrite;
    private long writtenRevision = -1;
    private bool onDisk;

    public ChartAutosave(string path, TimeProvider clock)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        lastWrite = clock.GetUtcNow();
    }

    public string Path { get; }

    /// <summary>The problem of the last write that failed, or null; the work itself is still in memory.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>Called every frame by the editor: writes when due and something new is unsaved; true when it wrote.</summary>
    public bool Tick(ChartDocument doc, long revision, bool dirty)
    {
        if (!dirty)
        {
            if (onDisk) Remove();
            return false;
        }
        if (revision == writtenRevision || clock.GetUtcNow() - lastWrite < INTERVAL) return false;
        lastWrite = clock.GetUtcNow();
        try
        {
            // Written as it is, even when the game would refuse it: it is a copy of the work, not a save.
            ProfileFile.WriteAtomically(Path, UTF8.GetBytes(ChartWriter.Write(doc)));
            writtenRevision = revision;
            onDisk = true;
            LastProblem = null;
            return true;
        }
        catch (Exception e) when (ProfileFile.IsFileError(e))
        {
            LastProblem = $"{System.IO.Path.GetFileName(Path)}: cannot be written ({e.Message})";
            return false;
        }
    }

    /// <summary>Makes the side file found on opening this session's own (its contents were taken in), so it goes when the work is saved.</summary>
    public void Adopt() => onDisk = File.Exists(Path);

    /// <summary>Deletes the side file (after a clean save, or when the author declines to recover it).</summary>
    public void Remove()
    {
        writtenRevision = -1;
        onDisk = false;
        try { if (File.Exists(Path)) File.Delete(Path); }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { LastProblem = $"{System.IO.Path.GetFileName(Path)}: cannot be removed ({e.Message})"; }
    }
}
