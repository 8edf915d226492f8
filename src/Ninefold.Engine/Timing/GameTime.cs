namespace Ninefold.Engine.Timing;

/// <summary>
/// The host's clocks. Game time is scaled by <see cref="TimeScale"/> (0 pauses it, 0.1 is slow motion);
/// real (unscaled) time runs unless the game is <see cref="Paused"/>. Fixed steps advance with game time only.
/// All values are updated by the host at the start of each frame and stay constant during it.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed (physics) step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    private float timeScale = 1f;

    /// <summary>Game seconds since the previous frame (unscaled delta × time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>
    /// Real seconds since the host started, counted on while <see cref="Paused"/> too: for timing the
    /// player's own input (a double click on a pause screen), never for play.
    /// </summary>
    public double InputTime { get; private set; }

    /// <summary>Game seconds covered by the fixed steps run so far.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Number of frames completed so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Multiplier from real to game time. Negative and non-finite values are taken as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// While true both clocks stand still, game time and real time alike: the frame loop runs on (input,
    /// drawing, screens) but every timer, fall, flight and count of play waits, whichever clock it reads.
    /// Set by the game while a screen holds a level; <see cref="TimeScale"/> is left as it is.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Called by the host once per frame, before anything else of the frame runs.</summary>
    internal void BeginFrame(double unscaledDelta)
    {
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        InputTime += unscaledDelta;
        if (Paused)
        {
            unscaledDelta = 0;
        }

        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * timeScale);
        UnscaledTime += unscaledDelta;
        Time += unscaledDelta * timeScale;
    }
}
