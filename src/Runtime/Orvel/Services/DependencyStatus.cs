namespace Orvel.Services
{
    /// <summary>What the analytics dependency check found; only <see cref="Available"/> (0) lets collection start.</summary>
    public enum DependencyStatus
    {
        Available = 0,
        /// <summary>The data folder does not exist and could not be made.</summary>
        UnavailableMissing = 1,
        /// <summary>The events file cannot be written.</summary>
        UnavailablePermission = 2,
        UnavailableOther = 3,
    }
}
