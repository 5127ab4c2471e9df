namespace Tetherlight.Tests.Core;

/// <summary>
/// Tests that go through the game's process-wide state (the <c>SaveSystem</c> singleton and its
/// coordinator, <c>Engine.Current</c>, the log sink) run alone, never beside another test class.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSingletonsCollection
{
    public const string Name = "Game singletons";
}
