using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Shake;

/// <summary>
/// The windmill shake, on the board's container: "VibrationScreenWindmillPlay" shakes it by the
/// m_VibrationScreenWindmillX / Y curves over m_VibrationScreenWindmillDur game seconds, and
/// "VibrationScreenWindmillShop" (sent when a windmill's effect ends) puts it back to rest at once.
/// Nothing sends the start today, so the stop normally finds it idle and moves nothing.
/// </summary>
public sealed class VibrationScreenWindmill : VibrationShake
{
    public const string VibrationScreenWindmillPlay = "VibrationScreenWindmillPlay";
    public const string VibrationScreenWindmillShop = "VibrationScreenWindmillShop";

    public void OnPlay(object? payload = null)
    {
        var tuning = AppConfigDate.Instance;
        Begin(tuning.m_VibrationScreenWindmillX, tuning.m_VibrationScreenWindmillY, tuning.m_VibrationScreenWindmillDur);
    }

    public void OnShop(object? payload = null) => Stop();

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(VibrationScreenWindmillPlay, OnPlay);
        DispathMethod.registerEvent(VibrationScreenWindmillShop, OnShop);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(VibrationScreenWindmillPlay, OnPlay);
        DispathMethod.removeEvent(VibrationScreenWindmillShop, OnShop);
    }
}
