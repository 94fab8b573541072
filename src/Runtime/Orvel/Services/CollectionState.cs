namespace Orvel.Services
{
    /// <summary>Whether the analytics of a game world write what they are sent.</summary>
    public enum CollectionState
    {
        /// <summary>No check was ever started (a world without the services hub): events are written.</summary>
        Unchecked,
        /// <summary>The dependency check runs: events are held in memory, in order, until it decides.</summary>
        Checking,
        /// <summary>Collection is on: held events were written and new ones are written at once.</summary>
        Enabled,
        /// <summary>The check failed: held and new events are dropped.</summary>
        Disabled,
    }
}
