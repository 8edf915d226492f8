using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;

namespace Ninefold.Game.App;

/// <summary>
/// The title screen's behaviour: counts presses of Play, bounces the button after each press, and
/// quits on Esc (the back key: on the title there is nowhere further back to go).
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>Real seconds of the bounce after a press; real time, so it plays the same at any time scale.</summary>
    public const float BounceSeconds = 0.35f;

    /// <summary>Extra scale at the top of the bounce.</summary>
    public const float BounceHeight = 0.1f;

    private SceneObject? holder;
    private Text? counter;
    private float bounceLeft;

    /// <summary>Presses of the Play button so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Raised when Play is pressed: whoever runs the game starts a level.</summary>
    public event Action? PlayRequested;

    internal void Bind(SceneObject buttonHolder, Text pressCounter)
    {
        holder = buttonHolder;
        counter = pressCounter;
    }

    /// <summary>Listener of the Play button; runs in the input phase of the frame that saw the release.</summary>
    public void OnPlayPressed()
    {
        Presses++;
        EngineLog.Info("Title button pressed");
        if (counter is not null)
        {
            counter.Content = string.Create(CultureInfo.InvariantCulture, $"Pressed {Presses}");
        }

        bounceLeft = BounceSeconds;
        PlayRequested?.Invoke();
    }

    protected override void Update()
    {
        if (Host.Input.WasPressed(Key.Escape))
        {
            Host.RequestQuit();
            return;
        }

        if (bounceLeft <= 0 || holder is null)
        {
            return;
        }

        bounceLeft = MathF.Max(0, bounceLeft - Host.Time.UnscaledDeltaTime);
        // Half a sine: up and back to rest, landing exactly on 1 when the time runs out.
        var t = 1f - (bounceLeft / BounceSeconds);
        var s = 1f + (BounceHeight * MathF.Sin(t * MathF.PI));
        holder.LocalScale = new Vector3(s, s, 1);
    }
}
