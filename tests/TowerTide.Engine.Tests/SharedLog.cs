namespace TowerTide.Engine.Tests;

/// <summary>
/// Test classes that clear the process's log and count its lines: they take turns, since one clearing it
/// while another counts fails the other. Classes that only write to the log still run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedLog
{
    public const string Name = "Shared log";
}
