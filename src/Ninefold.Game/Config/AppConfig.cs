using Ninefold.Engine.Tasks;
using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// The app settings component of the first scene: developer switches, the level selected at start, and the
/// task host on which start-up loading runs. Every class-level accessor works without the component and then
/// answers with the shipped default.
/// </summary>
public sealed class AppConfig : MyBehaviour
{
    public bool isDebugModle = true;
    public 点击操作 m_点击操作 = 点击操作.正常;
    public int 关卡配置ID = 2;
    public bool 测试配置;
    public bool is无限制清除;

    /// <summary>The pack server given to this run, if any (it switches the loader to pack mode).</summary>
    public string? packServer;

    public static AppConfig? getInstance { get; private set; }

    public static bool Static_测试配置 => getInstance is { } c && c.测试配置;

    public static bool Static_isDebugModle => getInstance is { } c && c.isDebugModle;

    public static int Static_关卡配置ID() => getInstance?.关卡配置ID ?? 1;

    public static 点击操作 Static_点击操作() => getInstance?.m_点击操作 ?? 点击操作.正常;

    public static bool Static_is无限制清除 => getInstance is { } c && c.is无限制清除;

    /// <summary>Sets the developer tap mode and shows its name on the given label.</summary>
    public static void Static_Set点击操作(点击操作 type, Ninefold.Engine.UI.Text? label)
    {
        if (getInstance is null)
        {
            return;
        }

        getInstance.m_点击操作 = type;
        CommonFunction.SetLabel(label, type.ToString());
    }

    /// <summary>Runs a resumable task on the settings component; without it the task does not start.</summary>
    public static GameTask? Static_StartCoroutine(IEnumerator<Wait?> task) =>
        getInstance is { } c && Ninefold.Engine.Scene.Component.IsAlive(c) ? c.Host.StartTask(task, c) : null;

    /// <summary>Applies settings read from a file or the command line; values not given keep the defaults.</summary>
    public void Apply(AppSettings settings)
    {
        isDebugModle = settings.isDebugModle ?? isDebugModle;
        m_点击操作 = settings.tapMode ?? m_点击操作;
        关卡配置ID = settings.level ?? 关卡配置ID;
        测试配置 = settings.testConfig ?? 测试配置;
        is无限制清除 = settings.unlimitedClear ?? is无限制清除;
        packServer = settings.packServer ?? packServer;
    }

    internal static void ResetForTests() => getInstance = null;

    protected override void OnAwake()
    {
        getInstance = this;
        MyDebug.IsDebugModle = static () => Static_isDebugModle;
    }

    protected override void Destroy()
    {
        if (getInstance == this)
        {
            getInstance = null;
        }
    }
}
