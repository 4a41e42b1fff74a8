namespace Strokeguard.Engine;

/// <summary>What the person starting the game asked for on the command line; the game reads it at start-up.</summary>
public sealed record HostOptions
{
    /// <summary>Scene to start in (null: the game's start scene).</summary>
    public string? Scene { get; init; }

    /// <summary>Folder for saves and caches, already resolved to a full path (null: the host's default).</summary>
    public string? DataDir { get; init; }

    /// <summary>Full path of the configuration file given with --config (null when none).</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Whether the host renders a fixed number of frames for a picture and exits.</summary>
    public bool Screenshot { get; init; }
}
