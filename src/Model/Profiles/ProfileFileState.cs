namespace Lumora.Model.Profiles;

/// <summary>What <see cref="ProfileFile.Read"/> found at the save path.</summary>
public enum ProfileFileState
{
    /// <summary>There is no save file (a first launch).</summary>
    Missing,
    Loaded,
    /// <summary>The file could not be read and nothing could be recovered; it was renamed aside and kept.</summary>
    SetAside,
    /// <summary>The file could not be read nor renamed aside, so it is still at the save path (a profile may still have been recovered).</summary>
    KeptInPlace,
    /// <summary>The file was damaged and renamed aside; the profile came from a whole save at its front or from the backup.</summary>
    Recovered,
}
