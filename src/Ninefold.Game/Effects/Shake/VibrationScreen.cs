using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Shake;

/// <summary>
/// The board shake for explosions, on the board's container: "VibrationScreenPlay" (sent by a bomb's
/// explosion) shakes it by the m_VibrationScreenX / Y curves over m_VibrationScreenDur game seconds.
/// A second bomb during a shake puts the board back to rest and starts over.
/// </summary>
public sealed class VibrationScreen : VibrationShake
{
    public const string VibrationScreenPlay = "VibrationScreenPlay";

    public void OnPlay(object? payload = null)
    {
        var tuning = AppConfigDate.Instance;
        Begin(tuning.m_VibrationScreenX, tuning.m_VibrationScreenY, tuning.m_VibrationScreenDur);
    }

    protected override void RegistEvent() => DispathMethod.registerEvent(VibrationScreenPlay, OnPlay);

    protected override void RemoveEvent() => DispathMethod.removeEvent(VibrationScreenPlay, OnPlay);
}
