using Ninefold.Engine.Audio;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Storage;

namespace Ninefold.Engine.Hosting;

/// <summary>What a host is built with. Anything left null gets the headless default.</summary>
public sealed class HostOptions
{
    /// <summary>Seed of the host's random source; the same seed and inputs give the same game.</summary>
    public ulong Seed { get; init; } = 1;

    public IRenderer? Renderer { get; init; }

    public IKeyValueStore? Store { get; init; }

    /// <summary>Makes the audio output once the host's clocks exist (the null output keeps time on them).</summary>
    public Func<Timing.GameTime, IAudioOutput>? Audio { get; init; }

    /// <summary>
    /// When true, an exception escaping a component step is rethrown to whoever runs the frame (tests want
    /// to see it); when false it is logged and the frame goes on (a player would rather keep playing).
    /// </summary>
    public bool RethrowErrors { get; init; }

    /// <summary>Folder where the game keeps its saved data, logs and reports; null for none (headless runs).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Folder of the built-in resources (the repo's content/ folder or its copy beside the program).</summary>
    public string? ContentFolder { get; init; }

    /// <summary>The calendar clock for dated records (reports, crash files); null gives a fixed clock.</summary>
    public Timing.IWallClock? WallClock { get; init; }
}
