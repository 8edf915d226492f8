using System.Globalization;
using System.Text;
using Ninefold.Engine.Logging;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.DevTools;

/// <summary>
/// The on-screen log over the game: <see cref="Print"/> always writes to the log and, while the console is
/// enabled, shows the last <see cref="ShownLines"/> lines, each with its index in the list. Made with the
/// developer panel; from then on the game's debug lines are shown here too.
/// </summary>
public sealed class UGUIConsole : MyBehaviour
{
    public const string Template = "UGUIConsole";

    /// <summary>Lines shown at once.</summary>
    public const int ShownLines = 50;

    /// <summary>The console that shows lines.</summary>
    public static UGUIConsole? Instance { get; private set; }

    /// <summary>The label the lines are written to.</summary>
    public Text? m_UIlabel;

    /// <summary>Every line printed while enabled.</summary>
    public List<string> StringList = [];

    /// <summary>Shows lines while true.</summary>
    public bool enable = true;

    // Lines dropped from the front of a very long list; indices keep counting past them.
    private int dropped;

    /// <summary>Writes <paramref name="text"/> to the log and, when a console is enabled, shows it there.</summary>
    public static void Print(string text)
    {
        EngineLog.Info(text ?? string.Empty);
        Show(text);
    }

    /// <summary>Shows <paramref name="text"/> on the console only (the line is already in the log).</summary>
    public static void Show(string? text)
    {
        if (Instance is not { IsDestroyed: false, m_UIlabel: not null, enable: true } console)
        {
            return;
        }

        console.StringList.Add(text ?? string.Empty);
        console.Refresh();
    }

    /// <summary>Empties the lines and the label.</summary>
    public static void Clear()
    {
        if (Instance is { } console)
        {
            console.StringList.Clear();
            console.dropped = 0;
            CommonFunction.SetLabel(console.m_UIlabel, string.Empty);
        }
    }

    /// <summary>Disables an enabled console (emptying it), or enables a disabled one.</summary>
    public static void ChangeState()
    {
        if (Instance is not { } console)
        {
            return;
        }

        if (console.enable)
        {
            console.enable = false;
            Clear();
        }
        else
        {
            console.enable = true;
        }

        console.SceneObject.SetActive(console.enable);
    }

    /// <summary>The label's text for the current lines: the last 50, each as a line break, its index, " : " and the line.</summary>
    public string Render()
    {
        var start = Math.Max(0, StringList.Count - ShownLines);
        var sb = new StringBuilder();
        for (var i = start; i < StringList.Count; i++)
        {
            sb.Append('\n').Append((dropped + i).ToString(CultureInfo.InvariantCulture)).Append(" : ").Append(StringList[i]);
        }

        return sb.ToString();
    }

    /// <summary>Makes the console over the whole UI root: a dim strip at the top with the lines in small type.</summary>
    public static UGUIConsole Create(Ninefold.Engine.Scene.SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var obj = root.CreateChild(Template);
        obj.Size = new System.Numerics.Vector2(700f, 1000f);
        obj.LocalPosition = new System.Numerics.Vector3(0f, 120f, 0f);
        var back = obj.AddComponent<Image>();
        back.Color = Ninefold.Engine.Rendering.Color.FromHex("#000000A0");
        back.RaycastTarget = false;
        var labelObj = obj.CreateChild("Label");
        labelObj.Size = new System.Numerics.Vector2(680f, 990f);
        var label = labelObj.AddComponent<Text>();
        label.Font = Config.LoadManager.LoadFont("Ninefold-Regular");
        label.FontSize = 18f;
        label.Align = Ninefold.Engine.Rendering.TextAlign.Left;
        label.Color = Ninefold.Engine.Rendering.Color.FromHex("#E8F0FFFF");
        label.RaycastTarget = false;
        var console = obj.AddComponent<UGUIConsole>();
        console.m_UIlabel = label;
        return console;
    }

    internal static void ResetForTests()
    {
        Instance = null;
        MyDebug.Echo = null;
    }

    protected override void OnAwake()
    {
        Instance = this;
        m_UIlabel ??= SceneObject.GetComponent<Text>() ?? CommonFunction.GetComponentInChildren<Text>(SceneObject);
        MyDebug.Echo = Show;
    }

    protected override void Destroy()
    {
        if (Instance == this)
        {
            Instance = null;
            MyDebug.Echo = null;
        }
    }

    private void Refresh()
    {
        // Keep the list from growing without end over a long session; only the shown tail matters.
        if (StringList.Count > 10_000)
        {
            var drop = StringList.Count - ShownLines;
            StringList.RemoveRange(0, drop);
            dropped += drop;
        }

        CommonFunction.SetLabel(m_UIlabel, Render());
    }
}
