using Xunit;

// The game keeps application-wide state in statics (its hubs, the camera limits, the ad network's
// mode), as a game of this kind does; tests that share a process therefore take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
