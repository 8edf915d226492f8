using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;

namespace Ninefold.Game.Board;

/// <summary>
/// Short visual actions the play rules ask a cell for: named effects and sounds (requests to the effect
/// and audio services, recorded by <see cref="BoardEffects"/>), picture flights of the flying copy
/// (<see cref="m_MoveItem"/>, drawn in the Move layer), the lane-arrow fade and the shake slide of a
/// shuffle. Nothing in the board state depends on them, except the shake slide's end callback.
/// The tweens are attached to their images on first use and reused afterwards.
/// </summary>
public sealed partial class PositionItem
{
    /// <summary>Moves the flying copy.</summary>
    public CurveMove? m_CurveMove;

    /// <summary>Scale pulse of the flying copy.</summary>
    public CurveScale? m_CombinePropSclce;

    /// <summary>Fade of the flying copy.</summary>
    public CurveAlpha? m_MoveItemAlpha;

    /// <summary>Fade of the lane arrow.</summary>
    public CurveAlpha? m_ArrowAlpha;

    private DelayFunction.VoidDelegate? arrowFade;
    private DelayFunction.VoidDelegate? shakeFrame;
    private DelayFunction.VoidDelegate? hidePiece;
    private DelayFunction.VoidDelegate? windmillReturn;
    private DelayFunction.VoidDelegate? windmillShow;
    private WindmillFlight windmillFlight;

    /// <summary>
    /// The image mover of the windmill flights. Flights of one cell never overlap (gather, combine and
    /// convert are separate resolutions), so they all use the one flying copy.
    /// </summary>
    public CurveMove? m_attractMove => FlyingCopy() is null ? null : m_CurveMove;

    /// <summary>True while the shake slide runs.</summary>
    public bool IsShaking { get; private set; }

    private int ColourNumber => (int)GetColourType;

    // "Bomb@0" + colour for the colours there are: a big activation asks for hundreds in one frame.
    private static readonly string[] ClearEffectNames = [.. Enumerable.Range(0, 7).Select(static n => "Bomb@0" + Number(n))];

    /// <summary>Plain clear: "Bomb@0" + colour, sound "普通消除".</summary>
    public void PlayParticeSystem()
    {
        var n = ColourNumber;
        Fire((uint)n < (uint)ClearEffectNames.Length ? ClearEffectNames[n] : "Bomb@0" + Number(n), "普通消除");
    }

    /// <summary>Bomb: screen shake first, then "singleBomb@01" and "单炸弹音效".</summary>
    public void PlayBombParticeSystem()
    {
        DispathMethod.dispathEvent("VibrationScreenPlay");
        Fire("singleBomb@01", "单炸弹音效");
    }

    /// <summary>Rocket: two halves of "singleRocket@01" flying apart, variant index0 towards ward1 and index1 towards ward2.</summary>
    public void PlayRocketParticeSystem(PositionItem? item0, PositionItem? item1, int index0, int index1, WardType ward1, WardType ward2)
    {
        // item0 and item1 (the cells the halves start beside) are not needed: both fly from this cell.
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

    /// <summary>The sprite the piece's icon shows now.</summary>
    public Sprite? GetSprite() => m_content.m_Icon?.Sprite;

    /// <summary>The sprite the obstacle layer shows now.</summary>
    public Sprite? GetSpriteBox() => m_Layout2?.Sprite;

    /// <summary>
    /// What a converted cube turns into, from "IconAtlas": this piece's prop picture when it is not a
    /// plain cube, else the cube of the target's colour and skill.
    /// </summary>
    public Sprite? GetTargetSprite(PositionItem target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var name = m_content.m_type != ItemType.Normal
            ? m_content.m_Prop.ToString()
            : "Icon" + Number((int)target.m_content.m_Colour + (6 * (int)target.m_content.m_skillType));
        return LoadManager.ResolveSpriteOrPlaceholder(ContentItem.IconAtlas, name);
    }

    /// <summary>The flying copy shows sprite <paramref name="id"/> from "IconAtlas".</summary>
    public void SetMoveItem(string id) => ContentItem.SetAtlasSprite(m_MoveItem, ContentItem.IconAtlas, id);

    /// <summary>
    /// The end of a gather onto this cell: a special piece left on it shows its own picture again. One
    /// delegate per cell, made once (a gather happens on most moves that make a special piece).
    /// </summary>
    internal DelayFunction.VoidDelegate ShowPropAfterGather => showPropAfterGather ??= () =>
    {
        if (m_content.m_type == ItemType.Prop)
        {
            m_content.ChangeProp(m_content.m_Prop);
        }
    };

    private DelayFunction.VoidDelegate? showPropAfterGather;

    /// <summary>
    /// Gathering flight: the flying copy shows <paramref name="sprite"/> and flies from this cell into
    /// <paramref name="target"/> with the combine move, scale and alpha curves over <paramref name="dur"/>
    /// seconds, disappearing when it arrives.
    /// </summary>
    public void PlayCurveMove(Sprite? sprite, PositionItem target, float dur)
    {
        ArgumentNullException.ThrowIfNull(target);
        var cfg = AppConfigDate.Instance;
        Fly(sprite, this, target, cfg.m_combinePropMove, cfg.m_combinePropScaleCurve, cfg.m_combinePropAlphaCurve, dur, dur);
    }

    /// <summary>The windmill's attraction flight of <paramref name="sprite"/> from this cell to <paramref name="target"/>.</summary>
    public void OnPlayAttractMove(Sprite? sprite, PositionItem target, Curve? move, Curve? scale, Curve? alpha, float duration, float hideTime)
    {
        ArgumentNullException.ThrowIfNull(target);
        Fly(sprite, this, target, move, scale, alpha, duration, hideTime);
    }

    /// <summary>
    /// There-and-back flight of a cube a windmill combination converts: out to the target, the piece
    /// hides 0.01 s later, after <paramref name="duration"/> the converted picture flies back, and after
    /// twice the duration the piece shows its new look. All delays are real seconds.
    /// </summary>
    public void WindmillChangeProp(Sprite? sprite, PositionItem target, Curve? outMove, Curve? outScale, Curve? outAlpha, float duration, float hideTime, Curve? backMove, Curve? backScale, Curve? backAlpha)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The hide-time argument is not used: the out flight stays up, the return flight hides on arrival.
        Fly(sprite, this, target, outMove, outScale, outAlpha, duration, -1f);
        windmillFlight = new WindmillFlight(target, backMove, backScale, backAlpha, duration);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(hidePiece ??= HidePiece, SceneObject, 0.01f);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(windmillReturn ??= WindmillReturn, SceneObject, duration);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(windmillShow ??= WindmillShow, SceneObject, 2f * duration);
    }

    /// <summary>After <paramref name="delay"/> real seconds the lane arrow fades along the arrow curve.</summary>
    public void Playm_ArrowAlpha(float delay) =>
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(arrowFade ??= FadeArrow, SceneObject, delay);

    /// <summary>The shake slide's path: from where the piece is now back to its place.</summary>
    public void SetMovePositionShake()
    {
        keepRunningFall = false;
        m_movePosition.Clear();
        m_movePosition.Add(m_content.SceneObject.LocalPosition);
        m_movePosition.Add(Vector3.Zero);
    }

    /// <summary>Starts the shake slide (real time, accelerating, no easing).</summary>
    public void OnShakeMove()
    {
        MoveDistance = m_moveDis;
        MoveProgress = 0f;
        m_startTime = Now;
        IsShaking = true;
        DelayFunction.Static_RunFunctionLoopUpdate(shakeFrame ??= OnShakeMove2, SceneObject, -1);
    }

    /// <summary>One frame of the shake slide.</summary>
    public void OnShakeMove2()
    {
        var cfg = AppConfigDate.Instance;
        var t = Now - m_startTime;
        var d = (t * cfg.m_ChangeShakeSpeed) + (t * t * cfg.m_ChangeShakeAcc);
        var ratio = MoveDistance > 0f ? d / MoveDistance : (d > 0f ? float.PositiveInfinity : 0f);
        m_content.SceneObject.LocalPosition = PointOnPath(ratio);
        if (ratio > 1f)
        {
            IsShaking = false;
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(shakeFrame!);
            m_content.Show();
            if (m_normalEndDel is { } done)
            {
                m_normalEndDel = null;
                done();
            }
        }
    }

    private static T Tween<T>(SceneObject obj, ref T? field)
        where T : Component, new()
    {
        if (field is null || field.IsDestroyed)
        {
            field = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        }

        return field;
    }

    private void Fire(string effect, string sound)
    {
        BoardEffects.Play(effect, this);
        BoardEffects.PlaySound(sound);
    }

    private Image? FlyingCopy()
    {
        if (m_MoveItem is null || m_MoveItem.IsDestroyed)
        {
            return null;
        }

        var obj = m_MoveItem.SceneObject;
        Tween(obj, ref m_CurveMove);
        Tween(obj, ref m_CombinePropSclce);
        Tween(obj, ref m_MoveItemAlpha);
        return m_MoveItem;
    }

    // One flight of the flying copy between two cells' world positions.
    private void Fly(Sprite? sprite, PositionItem from, PositionItem to, Curve? move, Curve? scale, Curve? alpha, float duration, float hideTime)
    {
        if (FlyingCopy() is not { } copy)
        {
            return;
        }

        copy.Sprite = sprite;
        copy.SceneObject.WorldPosition = from.SceneObject.WorldPosition;
        m_CurveMove!.OnPlay1(from.SceneObject.WorldPosition, to.SceneObject.WorldPosition, move, duration, hideTime);
        m_CombinePropSclce!.OnPlay(scale, duration);
        m_MoveItemAlpha!.OnPlay(alpha, copy, duration);
    }

    private void HidePiece() => m_content.Hide();

    private void WindmillReturn()
    {
        var f = windmillFlight;
        if (f.Target is null)
        {
            return;
        }

        Fly(GetTargetSprite(f.Target), f.Target, this, f.Move, f.Scale, f.Alpha, f.Duration, f.Duration);
    }

    private void WindmillShow()
    {
        windmillFlight = default;
        m_content.SetIcon();
        m_content.Show();
    }

    private void FadeArrow()
    {
        if (m_Arrow is null || m_Arrow.IsDestroyed)
        {
            return;
        }

        var cfg = AppConfigDate.Instance;
        Tween(m_Arrow.SceneObject, ref m_ArrowAlpha).OnPlay(cfg.m_arrowAlphaCurve, m_Arrow, cfg.m_arrowAlphadur);
    }

    private readonly record struct WindmillFlight(PositionItem? Target, Curve? Move, Curve? Scale, Curve? Alpha, float Duration);
}
