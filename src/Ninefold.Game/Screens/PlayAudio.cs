using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>When a <see cref="PlayAudio"/> plays its clip.</summary>
public enum AudioPlayMode
{
    /// <summary>Each time its object becomes active.</summary>
    Show = 0,

    /// <summary>Each time its object's button is pressed.</summary>
    OnClick = 1,
}

/// <summary>
/// Plays a fixed clip from a screen object: when the object's button is pressed, or each time the object
/// becomes active. It is how the music track is started.
/// </summary>
public sealed class PlayAudio : MyBehaviour
{
    /// <summary>The clip, as a path under the content folder.</summary>
    public string m_clip = string.Empty;

    public AudioType AudioType = AudioType.Sound;

    public AudioPlayMode m_mode = AudioPlayMode.OnClick;

    public float m_Volume = 1f;

    public bool m_loop;

    /// <summary>Seconds of unscaled time between the trigger and the sound; 0 plays at once.</summary>
    public float m_delay;

    private Button? button;

    // The last frame this component ran its update; a gap means the object was inactive in between.
    private long lastFrame = long.MinValue;

    /// <summary>Plays the clip after the delay, as a sound effect or as the music track.</summary>
    public void Play() => DelayFunction.Static_RunFunctionForSecondsUnscaledTime(PlayNow, SceneObject, m_delay);

    // Templates attach their widgets after the creation step, so the button is looked for on the first frame.
    protected override void OnStart()
    {
        if (m_mode != AudioPlayMode.OnClick)
        {
            return;
        }

        button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.AddListener(play ??= Play);

        // A click plays it; the per-frame watch for the object's showing is for the other mode.
        Updating = false;
    }

    protected override void Update()
    {
        var frame = Host.Time.FrameCount;
        if (m_mode == AudioPlayMode.Show && frame != lastFrame + 1 && frame != lastFrame)
        {
            Play();
        }

        lastFrame = frame;
    }

    protected override void Destroy() => button?.RemoveListener(play ??= Play);

    // The button's listener, made once (the button finds it again by equality either way).
    private Action? play;

    private void PlayNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (AudioType == AudioType.BGM)
        {
            AudioControl.Static_PlayBGM(m_clip, m_Volume, m_loop);
        }
        else
        {
            AudioControl.Static_PlaySound(m_clip, m_Volume, m_loop);
        }
    }
}
