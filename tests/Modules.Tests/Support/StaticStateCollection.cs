namespace Modules.Tests.Support;

/// <summary>Tests that change process-wide state (the storage folder, the shared records, the
/// localisation facade) run one at a time and never beside any other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
