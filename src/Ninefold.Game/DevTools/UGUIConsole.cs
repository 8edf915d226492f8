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

    /// <summary>Makes the console over the UI root: the lines in small type on a dim strip from the top down.</summary>
    public static UGUIConsole Create(Ninefold.Engine.Scene.SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var obj = root.CreateChild(Template);
        obj.Size = new System.Numerics.Vector2(700f, 1000f);
        obj.LocalPosition = new System.Numerics.Vector3(0f, 120f, 0f);
        var labelObj = obj.CreateChild("Label");
        labelObj.Size = new System.Numerics.Vector2(680f, 990f);

        // A dim strip behind the lines, as tall as they are.
        var back = labelObj.AddComponent<Image>();
        back.Color = Ninefold.Engine.Rendering.Color.FromHex("#000000A0");
        back.RaycastTarget = false;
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

    // Drawn over the game: kept the last of the UI root's children, with only the developer panel above it.
    protected override void LateUpdate()
    {
        if (SceneObject.Parent is not { } parent || parent.Children.Count == 0)
        {
            return;
        }

        var panel = DevelopTool._instance is { IsDestroyed: false } tool && tool.SceneObject.ActiveSelf && tool.SceneObject.Parent == parent ? tool.SceneObject : null;
        var want = parent.Children.Count - (panel is null ? 1 : 2);
        if (SceneObject.SiblingIndex != want || (panel is not null && panel.SiblingIndex != parent.Children.Count - 1))
        {
            SceneObject.SetAsLastSibling();
            panel?.SetAsLastSibling();
        }

        if (m_UIlabel?.SceneObject.GetComponent<Image>() is { } back)
        {
            back.Enabled = StringList.Count > 0;
        }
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

        // Lines start at the top of the strip: the label is as tall as its lines (the text is centred in it).
        if (m_UIlabel is { } label && label.SceneObject != SceneObject)
        {
            var lines = Math.Min(StringList.Count, ShownLines) + 1;
            var height = MathF.Min(SceneObject.Size.Y, lines * label.FontSize * LineSpacing);
            var obj = label.SceneObject;
            obj.Size = new System.Numerics.Vector2(obj.Size.X, height);
            obj.LocalPosition = new System.Numerics.Vector3(0f, (SceneObject.Size.Y - height) / 2f, 0f);
        }
    }

    // Line height as a share of the font size, as the window draws text.
    private const float LineSpacing = 1f;
}
