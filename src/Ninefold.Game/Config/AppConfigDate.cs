using System.Text.Json.Serialization;
using Ninefold.Engine.Assets;

namespace Ninefold.Game.Config;

/// <summary>
/// The tuning record: group sizes for special pieces, board geometry, and the durations, speeds and curves of
/// every board animation. One data asset, "AppConfigDate", read the first time anybody asks and shared for
/// the rest of the run. Durations are seconds, speeds canvas units per second, angles degrees.
/// </summary>
public sealed class AppConfigDate
{
    private static AppConfigDate? instance;

    public int SkillType_Windmill = 9;
    public int SkillType_Bomb = 7;
    public int SkillType_Rocket = 5;
    public int Cell = 66;
    public int CententOffset = 20;
    public int CententOffset1 = 20;
    public int[] ChangeColour = [];
    public CollcetChange[] collcetChange = [];
    public Curve? m_baseCurve;
    public float m_combinePropDur = 0.8f;
    public float m_combinePropWaitTime = 0.4f;
    public float m_combinePropEffectWaitTime = 0.45f;
    public Curve? m_combinePropMove;
    public Curve? m_combinePropScaleCurve;
    public Curve? m_combinePropAlphaCurve;
    public Curve? m_arrowAlphaCurve;
    public float m_arrowAlphadur = 1f;
    public float m_arrowAlphaLoop = 12f;
    public float m_arrowAlphaSpeed = 1f;
    public float m_no_ops = 4f;
    public Curve? m_windmillCurve;
    public Curve? m_dropCurve;
    public float m_dropInitalVelocity = 40f;
    public float m_dropACC = 20f;
    public float m_dropMaxVelocity = 200f;
    public float m_collectAngleMin = 0f;
    public float m_collectAngleMax = 360f;
    public float m_collectRotateSpeed = 750f;
    public float m_collectInitSpeed = 1000f;
    public float m_collectAccSpeed = 1800f;
    public float m_collectCurveDur = 0.3f;
    public Curve? m_collectScale;
    public Curve? m_collectAlpha;
    public float m_collectHighlightScaleDur = 0.4f;
    public Curve? m_collectHighlightScale;
    public Curve? m_collectRestoreScale;
    public Curve? m_dropEndCurve;
    public float m_dropEndDur = 0.6f;
    public float m_rocketSpeed = 500f;
    public float m_bombSpeed = 1f;
    public float m_windmillAttractDur = 1f;
    public float m_windmillAttractSpeed = 1f;
    public Curve? m_windmillAttractMove;
    public Curve? m_windmillAttractScale;
    public Curve? m_windmillAttractAlpha;
    public float m_windmillAttractRBDur = 1f;
    public float m_windmillAttractRBSpeed = 1f;
    public Curve? m_windmillAttractRBMove;
    public Curve? m_windmillAttractRBScale;
    public Curve? m_windmillAttractRBAlpha;
    public Curve? m_windmillRestoreRBMove;
    public Curve? m_windmillRestoreRBScale;
    public Curve? m_windmillRestoreRBAlpha;
    public float m_blendDur = 1f;
    public Curve? m_blendMove;
    public Curve? m_blendScale;
    public Curve? m_blendAlpha;
    public float m_blendwaitRR = 1f;
    public float m_blendwaitRB = 1f;
    public float m_blendwaitBB = 1f;
    public float m_blendwaitWRB = 1f;
    public float m_blendwaitWW = 1f;
    public float m_RocketScaleDurH = 1f;
    public float m_RocketWaitH = 1f;
    public Curve? m_RocketScaleXH;
    public Curve? m_RocketScaleYH;
    public float m_RocketScaleDurV = 1f;
    public float m_RocketWaitV = 1f;
    public Curve? m_RocketScaleXV;
    public Curve? m_RocketScaleYV;
    public float m_BombScaleDur = 1f;
    public float m_BombWait = 1f;
    public Curve? m_BombScaleX;
    public Curve? m_BombScaleY;
    public float m_WindmillScaleDur = 1f;
    public float m_WindmillWait = 1f;
    public Curve? m_WindmillScaleX;
    public Curve? m_WindmillScaleY;
    public float m_FailFeedbackDur = 1f;
    public Curve? m_FailFeedbackRotate;
    public Curve? m_FailFeedbackScale;
    public float m_VibrationScreenDur = 0.5f;
    public Curve? m_VibrationScreenX;
    public Curve? m_VibrationScreenY;
    public float m_VibrationScreenWindmillDur = 0.5f;
    public Curve? m_VibrationScreenWindmillX;
    public Curve? m_VibrationScreenWindmillY;
    public float m_PropWaitDur = 0.5f;
    public float m_QuicksandSpeed = 0.2f;
    public float m_blendwaitRBBombWait = 0.5f;
    public float m_WindmillBombWait = 0.5f;
    public float m_VictoryChangeRocket = 0.1f;
    public float m_VictoryRocket = 0.3f;
    public float m_ChangeShakeDur = 1f;
    public Curve? m_ChangeShakeX;
    public Curve? m_ChangeShakeY;
    public float m_ChangeShakeSpeed = 100f;
    public float m_ChangeShakeAcc = 100f;
    public float m_CoolTime = 0.3f;
    public float m_BlackLength = 80f;
    public float m_MianBaoJiScaleDur = 1f;
    public Curve? m_MianBaoJiScaleX;
    public Curve? m_MianBaoJiScaleY;
    public float m_DragInterval = 0.05f;
    public float m_DragDelay = 0.5f;
    public float m_NeedDur = 3f;
    public Curve? m_NeedScreenX;
    public float m_UesDur = 0.3f;

    [JsonIgnore]
    public Dictionary<int, string>? m_dicCollcetChange;

    /// <summary>The shared record; loaded from the data asset "AppConfigDate" on first use (defaults when it is missing).</summary>
    public static AppConfigDate Instance
    {
        get
        {
            if (instance is null)
            {
                var asset = LoadManager.LoadScriptableObjec("AppConfigDate");
                if (asset is null)
                {
                    Ninefold.Engine.Logging.EngineLog.Error("The tuning asset \"AppConfigDate\" is not loaded; the game runs on built-in defaults.");
                    instance = new AppConfigDate();
                }
                else
                {
                    instance = asset.As<AppConfigDate>();
                }

                instance.Init();
            }

            return instance;
        }

        set => instance = value;
    }

    /// <summary>Builds the icon lookup from <see cref="collcetChange"/> once; a later pair with the same id wins.</summary>
    public void Init()
    {
        if (collcetChange.Length == 0 || m_dicCollcetChange is not null)
        {
            return;
        }

        m_dicCollcetChange = [];
        foreach (var pair in collcetChange)
        {
            m_dicCollcetChange[pair.id] = pair.name;
        }
    }

    /// <summary>The icon sprite name for a goal or level icon id, or "null" when it has none.</summary>
    public string CollcetID(int id) =>
        m_dicCollcetChange is not null && m_dicCollcetChange.TryGetValue(id, out var name) ? name : "null";

    /// <summary>The colour a ball or colour box of level colour code <paramref name="code"/> has (0 when unmapped).</summary>
    public int ColourForCode(int code) => code >= 0 && code < ChangeColour.Length ? ChangeColour[code] : 0;

    internal static void ResetForTests() => instance = null;
}

/// <summary>A goal or level icon id and the name of its sprite in "IconAtlas".</summary>
public sealed class CollcetChange
{
    public int id;
    public string name = string.Empty;
}
