namespace Engine.Tests.Hosting;

/// <summary>SDL's video and audio state is process-wide and not thread-safe: tests that start
/// SDL subsystems run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string Name = "SDL";
}
