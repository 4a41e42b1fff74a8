namespace Strokeguard.Engine.Tests;

/// <summary>Tests that drive the engine share process-wide state; they run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
