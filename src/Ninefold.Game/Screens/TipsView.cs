using System.Numerics;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// A floating tip label: from its first frame it rises <see cref="Rise"/> units at constant speed over
/// <see cref="Lifetime"/> game seconds and is gone at the end of them. Nothing in the game makes one yet;
/// it is here for whoever wants to say a word over the board.
/// </summary>
public sealed class TipsView : MyBehaviour
{
    public const float Rise = 100f;
    public const float Lifetime = 0.8f;

    public Text? m_des;

    private float risen;
    private DelayFunction.VoidDelegate? step;

    /// <summary>Sets the tip's text.</summary>
    public void SetDes(string des)
    {
        m_des ??= SceneObject.GetComponent<Text>();
        CommonFunction.SetLabel(m_des, des);
    }

    protected override void OnStart()
    {
        m_des ??= SceneObject.GetComponent<Text>();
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
