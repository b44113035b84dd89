namespace Tarneeb.Tests;

/// <summary>Tests that touch the game's static state (seats, running match, random seed, preferences) run one at a time.</summary>
[CollectionDefinition("ClassLevelState", DisableParallelization = true)]
public sealed class ClassLevelStateCollection;
