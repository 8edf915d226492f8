using System.Numerics;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// A floating tip label: from its first frame it rises <see cref="Rise"/> units at constant speed over
/// <see cref="Lifetime"/> game seconds and is gone at the end of them. The board and the booster bar make
/// one to say why a booster was refused (<see cref="Show"/>).
/// </summary>
public sealed class TipsView : MyBehaviour
{
    public const float Rise = 100f;
    public const float Lifetime = 0.8f;
    public const string Template = "TipsView@01";

    /// <summary>Where a tip starts: over the lower part of the board (canvas units, +y up).</summary>
    public const float StartY = -240f;

    /// <summary>Shows <paramref name="text"/> as a tip over the board; a tip still showing gives way to it.</summary>
    public static TipsView? Show(Engine.Hosting.GameHost host, string text)
    {
        if (live is { } old && IsAlive(old) && !old.SceneObject.IsDestroyPending)
        {
            old.SceneObject.Destroy();
        }

        var tip = CommonFunction.InstancePrefab<TipsView>(Template, Rules.GameBegin.UiRoot(host));
        if (tip is null)
        {
            return null;
        }

        tip.SceneObject.LocalPosition = new Vector3(0f, StartY, 0f);
        tip.SetDes(text);
        Engine.Logging.EngineLog.Info("Tip: " + text);
        live = tip;
        return tip;
    }

    private static TipsView? live;

    public Text? m_des;

    private float risen;
    private DelayFunction.VoidDelegate? step;

    /// <summary>Sets the tip's text.</summary>
    public void SetDes(string des)
    {
        m_des ??= SceneObject.GetComponent<Text>() ?? SceneObject.Find("Des")?.GetComponent<Text>();
        CommonFunction.SetLabel(m_des, des);
    }

    protected override void OnStart()
    {
        m_des ??= SceneObject.GetComponent<Text>() ?? SceneObject.Find("Des")?.GetComponent<Text>();
        DelayFunction.Static_RunFunctionLoopUpdate2(step ??= Step, SceneObject, -1);
        DelayFunction.Static_RunFunctionForSeconds(SceneObject.Destroy, SceneObject, Lifetime);
    }

    protected override void Destroy()
    {
        if (step is not null)
        {
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(step);
        }
    }

    // Speed × frame time until the distance is used up, so the label ends exactly 100 units higher.
    private void Step()
    {
        var move = MathF.Min(Rise / Lifetime * Host.Time.DeltaTime, Rise - risen);
        risen += move;
        SceneObject.LocalPosition += new Vector3(0f, move, 0f);
        if (risen >= Rise)
        {
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(step!);
        }
    }
}
