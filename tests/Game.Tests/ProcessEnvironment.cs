using Xunit;

namespace Game.Tests;

/// <summary>
/// Tests that set or read the process's environment variables (the command line's fallbacks) take
/// turns with each other; everything else runs beside them.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class ProcessEnvironment
{
    public const string NAME = "Process environment";
}
