namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// Tests that run the game's engine: the engine keeps one current loop per process, so they run
/// one at a time and never beside other tests (the servers' own tests still run in parallel).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameEngineCollection
{
    public const string Name = "Game engine";
}
