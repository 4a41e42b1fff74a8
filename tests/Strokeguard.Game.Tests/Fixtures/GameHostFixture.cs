using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

/// <summary>Tests that drive the engine share process-wide state; they run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>A headless host with the game's components and fresh state.</summary>
public static class GameHost
{
    public static HeadlessHost Create(ISettingsStore? settings = null, System.Numerics.Vector2? screen = null)
    {
        return new HeadlessHost(new HeadlessOptions
        {
            Assemblies = [GameAssembly.Assembly],
            Settings = settings,
            ScreenSize = screen ?? new System.Numerics.Vector2(1080, 1920),
        });
    }
}
