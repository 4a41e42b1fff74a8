using System.Globalization;

namespace Strokeguard.Engine;

/// <summary>
/// What an engine holds at a moment, counted: a long session's counts return to the same values at the same point
/// of play, however many scenes it loaded. For diagnostics and tests, never for game logic.
/// </summary>
public readonly record struct HeldCounts(
    int Objects, int Components, int Coroutines, int Timers, int Tweens, int Colliders, int Bodies,
    int SceneListeners, int Templates, int Assets, int ParsedFiles, int LogLines)
{
    /// <summary>The counts in one line.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"objects {Objects}, components {Components}, coroutines {Coroutines}, timers {Timers}, tweens {Tweens}, colliders {Colliders}, bodies {Bodies}, scene listeners {SceneListeners}, templates {Templates}, assets {Assets}, parsed files {ParsedFiles}, log lines {LogLines}");
}

public sealed partial class Runtime
{
    /// <summary>What this engine holds now (game loop only).</summary>
    public HeldCounts Held() => new(
        Scenes.AllObjects().Count(),
        _components.Count,
        Coroutines.Count,
        Timers.ActiveCount,
        Tweens.ActiveCount,
        Physics.Colliders.Count,
        Physics.Bodies.Count,
        Scenes.ListenerCount,
        Content.TemplateCount,
        Content.AssetCount,
        Strokeguard.Engine.ParsedFiles.Count,
        Log.Count);
}
