using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.DevTools;

/// <summary>
/// The hidden unlock of the developer panel: two invisible press areas (left and right) on the level select.
/// Four presses in the order of <see cref="key"/>, each within 5 real seconds of the one before, open the
/// panel; the panel is made once from its template and afterwards only shown and hidden. A wrong or stale
/// sequence is forgotten without a word.
/// </summary>
public sealed class DeveloperModel : MyBehaviour
{
    public const string Template = "DeveloperModel@qmt";
    public const string PanelTemplate = "DevelopTools@qmt";
    public const string Show = "DeveloperModelShow";
    public const string Hide = "DeveloperModelHide";

    /// <summary>Real seconds after the last press at which the presses so far are forgotten.</summary>
    public const float ForgetAfter = 5f;

    /// <summary>Left press.</summary>
    public const int Left = 0;

    /// <summary>Right press.</summary>
    public const int Right = 1;

    /// <summary>The unlock sequence (0 left, 1 right), built when the component is created.</summary>
    public List<int> key = [];

    /// <summary>The presses so far.</summary>
    public List<int> inputKey = [];

    /// <summary>Real time of the last press.</summary>
    public double m_clearTime;

    /// <summary>True while the panel is shown.</summary>
    public bool state;

    /// <summary>True until the developer panel has been made.</summary>
    public static bool isLoading { get; private set; } = true;

    /// <summary>The live unlock, if one is on screen.</summary>
    public static DeveloperModel? _instance { get; private set; }

    /// <summary>The panel, once made.</summary>
    public static SceneObject? Panel { get; private set; }

    /// <summary>True once the panel has been unlocked in this run: the developer shortcuts are live from then on.</summary>
    public static bool Unlocked => !isLoading;

    /// <summary>Puts the unlock areas on <paramref name="parent"/> (the level select); null when the template is missing.</summary>
    public static DeveloperModel? AttachTo(SceneObject? parent)
    {
        if (parent is null)
        {
            return null;
        }

        var obj = GameBegin.LoadUnder(Template, parent);
        var model = obj?.GetComponent<DeveloperModel>();
        if (obj is not null && model is null)
        {
            obj.Destroy();
        }

        return model;
    }

    /// <summary>The left area's press.</summary>
    public void OnLeft()
    {
        m_clearTime = Now;
        inputKey.Add(Left);
    }

    /// <summary>The right area's press; a complete, correct sequence opens the panel.</summary>
    public void OnRight()
    {
        m_clearTime = Now;
        inputKey.Add(Right);
        if (!inputKey.SequenceEqual(key))
        {
            return;
        }

        inputKey.Clear();
        if (isLoading || !SceneObject.IsAlive(Panel))
        {
            CreatePanel();
        }
        else
        {
            DispathMethod.dispathEvent(Show);
        }

        state = true;
    }

    /// <summary>The panel's close button: hides a shown panel, shows a hidden one.</summary>
    public void OnClose()
    {
        inputKey.Clear();
        DispathMethod.dispathEvent(state ? Hide : Show);
        state = !state;
    }

    /// <summary>Closes the panel when it is shown (the panel's own close button and its level entries use this).</summary>
    public static void ClosePanel()
    {
        if (_instance is { IsDestroyed: false } model && model.state)
        {
            model.OnClose();
        }
        else
        {
            DispathMethod.dispathEvent(Hide);
        }
    }

    internal static void ResetForTests()
    {
        isLoading = true;
        _instance = null;
        Panel = null;
    }

    protected override void OnAwake()
    {
        _instance = this;
        // Left, left, right, right: four presses, ending on the side that checks the sequence.
        key = [Left, Left, Right, Right];
    }

    protected override void OnStart()
    {
        ScreensBind("Left", OnLeft);
        ScreensBind("Right", OnRight);
    }

    protected override void Update()
    {
        if (inputKey.Count > 0 && Now - m_clearTime > ForgetAfter)
        {
            inputKey.Clear();
        }
    }

    // The areas follow the level select's title band, which sits at the top edge of whatever canvas the
    // window gives (a landscape one is far less tall than the template's): its two outer corners.
    protected override void LateUpdate()
    {
        var canvas = SceneObject.Parent?.Size ?? System.Numerics.Vector2.Zero;
        if (canvas.X <= 0f || canvas.Y <= 0f || canvas == fittedFor)
        {
            return;
        }

        fittedFor = canvas;
        var y = (canvas.Y / 2f) - (Screens.LevelSelectPlane.TitleBand / 2f);
        foreach (var (path, side) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            if (SceneObject.Find(path) is { } area)
            {
                area.LocalPosition = new System.Numerics.Vector3(side * ((canvas.X / 2f) - (area.Size.X / 2f)), y, 0f);
            }
        }
    }

    private System.Numerics.Vector2 fittedFor;

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private double Now => Host.Time.UnscaledTime;

    private void ScreensBind(string path, Action action)
    {
        var button = SceneObject.Find(path)?.GetComponent<Ninefold.Engine.UI.Button>();
        button?.AddListener(action);
    }

    private void CreatePanel()
    {
        var root = GameBegin.UiRoot(Host);
        var panel = root is null ? null : GameBegin.LoadUnder(PanelTemplate, root);
        if (panel is null)
        {
            EngineLog.Warning("The developer panel template \"" + PanelTemplate + "\" is missing; the panel stays closed.");
            return;
        }

        Panel = panel;
        isLoading = false;
        // The console over the game, made with the panel; from now on it shows the game's debug lines too.
        UGUIConsole.Create(root!);
        EngineLog.Info("Developer panel unlocked");
    }
}
