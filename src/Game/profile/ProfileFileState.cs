/// <summary>What <see cref="ProfileFile.Read"/> found at the save path.</summary>
public enum ProfileFileState
{
    /// <summary>There is no save file (a first launch).</summary>
    Missing,
    Loaded,
    /// <summary>The file could not be read; it was renamed aside and kept.</summary>
    SetAside,
    /// <summary>The file could not be read nor renamed aside, so it is still at the save path.</summary>
    KeptInPlace,
}
