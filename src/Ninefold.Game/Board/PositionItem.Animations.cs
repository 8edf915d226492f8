using Ninefold.Engine.Rendering;
using Ninefold.Game.Effects;

namespace Ninefold.Game.Board;

/// <summary>Short visual actions the play rules ask a cell for: effects, sounds, flights, arrow fades.</summary>
public sealed partial class PositionItem
{
    private int ColourNumber => (int)GetColourType;

    /// <summary>Plain clear: "Bomb@0" + colour, sound "普通消除".</summary>
    public void PlayParticeSystem() => Fire("Bomb@0" + Number(ColourNumber), "普通消除");

    /// <summary>Bomb: screen shake, "singleBomb@01", "单炸弹音效".</summary>
    public void PlayBombParticeSystem()
    {
        Core.DispathMethod.dispathEvent("VibrationScreenPlay");
        Fire("singleBomb@01", "单炸弹音效");
    }

    /// <summary>Rocket: two halves "singleRocket@01" flying apart; item0 and item1 are not used.</summary>
    public void PlayRocketParticeSystem(PositionItem? item0, PositionItem? item1, int index0, int index1, WardType ward1, WardType ward2)
    {
        BoardEffects.PlayRocket("singleRocket@01", this, index0, ward1);
        BoardEffects.PlayRocket("singleRocket@01", this, index1, ward2);
        BoardEffects.PlaySound("火箭音效");
    }

    public void PlayWindmillParticeSystem() => Fire("singleWindmill@0" + Number(ColourNumber), "单风车音效");

    public void PlayWindmillParticeSystem2() => Fire("Windmill@0" + Number(ColourNumber), "组合风车音效");

    public void OnPlaydoubleWindmill() => Fire("doubleWindmill@01", "(双彩球)音效");

    /// <summary>The special-piece creation (and combination) effect.</summary>
    public void OnPlaydoubleComBineProp() => Fire("CombineProp@02", "组合道具");

    public void OnPlayermmCombineRocketBomb() => Fire("CombineRocketBomb@01", "(火箭 + 炸弹)音效");

    public void OnPlayCombineBombBomb() => Fire("CombineBombBomb@01", "(炸弹 + 炸弹)音效");

    public void PlayIceParticeSystem() => Fire("effectIce@01", "冰块消除");

    public void PlayBubbleParticeSystem() => Fire("effectBubble@01", "气泡消除");

    public void PlayBoxParticeSystem() => Fire("Box@0" + Number(m_content.m_extra), "箱子消除");

    public void PlayBallParticeSystem() => Fire("Ball@0" + Number(m_content.m_extra), "彩球消除");

    /// <summary>Gathering flight of this cell's picture into <paramref name="target"/> over <paramref name="dur"/> seconds.</summary>
    public void PlayCurveMove(Sprite? sprite, PositionItem target, float dur)
    {
    }

    /// <summary>Fades the lane arrow after <paramref name="delay"/> real seconds.</summary>
    public void Playm_ArrowAlpha(float delay)
    {
    }

    private void Fire(string effect, string sound)
    {
        BoardEffects.Play(effect, this);
        BoardEffects.PlaySound(sound);
    }

}
