/*
 * Writes a goal's id and count as culture-independent digits into two child labels found by name.
 */
using System.Globalization;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>A goal written out as two numbers: its id and its count.</summary>
public sealed class PassTargetContent : MyBehaviour
{
    public Text? m_Id;
    public Text? m_Count;

    public void SetInit(PassTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Templates may attach widgets after the creation step, so a label still null is looked up
        // again here.
        OnAwake();
        CommonFunction.SetLabel(m_Id, target.id.ToString(CultureInfo.InvariantCulture));
        CommonFunction.SetLabel(m_Count, target.count.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnAwake()
    {
        // A label already set is kept; a missing child leaves null.
        m_Id ??= SceneObject.Find("Id")?.GetComponent<Text>();
        m_Count ??= SceneObject.Find("Count")?.GetComponent<Text>();
    }
}
