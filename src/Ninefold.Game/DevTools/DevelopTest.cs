using System.Globalization;
using Ninefold.Engine.Logging;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Screens;

namespace Ninefold.Game.DevTools;

/// <summary>
/// The panel's level shortcuts: <see cref="Entry20"/> and <see cref="Entry30"/> jump to those levels with the
/// top bar's progress shown at 0.1 and 0.9; <see cref="EntryLevel"/> enters any level of the table. The
/// scrollbar picks a level for the Go button; its + and − buttons ask for one step (<see cref="value"/>),
/// applied on the next frame.
/// </summary>
public sealed class DevelopTest : MyBehaviour
{
    public Scrollbar? m_scrollbar;

    /// <summary>Scrollbar step of one + or − press.</summary>
    public float value = 0.1f;

    /// <summary>One-shot request: raise the scrollbar by <see cref="value"/> on the next frame.</summary>
    public bool 加;

    /// <summary>One-shot request: lower the scrollbar by <see cref="value"/> on the next frame.</summary>
    public bool 减;

    private Text? pickedLabel;

    /// <summary>Level 20, with the top bar's progress at 0.1.</summary>
    public void Entry20()
    {
        DispathMethod.dispathEvent(TopUIView.Progress, 0.1f);
        DispathMethod.dispathEvent(TopUIView.ProgressRotate, 0.1f);
        EntryLevel(20);
    }

    /// <summary>Level 30, with the top bar's progress at 0.9.</summary>
    public void Entry30()
    {
        DispathMethod.dispathEvent(TopUIView.Progress, 0.9f);
        DispathMethod.dispathEvent(TopUIView.ProgressRotate, 0.9f);
        EntryLevel(30);
    }

    /// <summary>Enters level <paramref name="id"/> from the panel; an id the table lacks is refused with one log line.</summary>
    public static bool EntryLevel(int id)
    {
        if (ConfigManager.GetLevelConfigByID(id) is null)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Developer panel: level {0} does not exist; the levels are {1}.", id, App.GameScene.DescribeRange(ConfigManager.GetLevelID())));
            return false;
        }

        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Developer panel: entering level {0}", id));
        LevelSelectPlane.StartLevel(id);
        DeveloperModel.ClosePanel();
        return true;
    }

    /// <summary>The level the scrollbar points at: 0 is the first level of the table, 1 the last.</summary>
    public int PickedLevel()
    {
        var ids = ConfigManager.GetLevelID();
        if (ids.Count == 0)
        {
            return 0;
        }

        var at = (int)MathF.Round((m_scrollbar?.Value ?? 0f) * (ids.Count - 1));
        return CommonFunction.ConvertInt(ids[Math.Clamp(at, 0, ids.Count - 1)]);
    }

    /// <summary>The Go button: enters the picked level.</summary>
    public void EntryPicked() => EntryLevel(PickedLevel());

    protected override void OnStart()
    {
        var obj = SceneObject;
        m_scrollbar ??= obj.Find("Picker/Scrollbar")?.GetComponent<Scrollbar>();
        pickedLabel = obj.Find("Picker/Value")?.GetComponent<Text>();
        ScreenButtons.Bind(obj, "Entry20", Entry20);
        ScreenButtons.Bind(obj, "Entry30", Entry30);
        ScreenButtons.Bind(obj, "Picker/Plus", () => 加 = true);
        ScreenButtons.Bind(obj, "Picker/Minus", () => 减 = true);
        ScreenButtons.Bind(obj, "Picker/Go", EntryPicked);

        // One step of the + and − buttons moves the pick by one level.
        var count = ConfigManager.GetLevelID().Count;
        value = count > 1 ? 1f / (count - 1) : 1f;
        if (m_scrollbar is not null)
        {
            m_scrollbar.HandleSize = count > 0 ? Math.Clamp(1f / count, 0.05f, 1f) : 1f;
        }
    }

    protected override void Update()
    {
        if (加)
        {
            加 = false;
            if (m_scrollbar is not null)
            {
                m_scrollbar.Value += value;
            }
        }

        if (减)
        {
            减 = false;
            if (m_scrollbar is not null)
            {
                m_scrollbar.Value -= value;
            }
        }

        CommonFunction.SetLabel(pickedLabel, PickedLevel().ToString(CultureInfo.InvariantCulture));
    }
}
