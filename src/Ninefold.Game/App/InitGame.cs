using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.App;

/// <summary>
/// The start-up component. Its creation step prepares what every first-frame step relies on: the
/// configuration manager reads the resource catalogue (and one physics step later the whole-board test
/// tables), and every catalogued resource is registered with the loader. Because all creation steps of
/// the scene run before any first-frame step, the level table is readable when the board controller's
/// delayed step comes.
/// </summary>
public sealed class InitGame : MyBehaviour
{
    /// <summary>The one start-up component of the run (null before it exists and after it is gone).</summary>
    public static InitGame? getInstance { get; private set; }

    /// <summary>Bound to a button in the scene; does nothing.</summary>
    public void OnCLick()
    {
    }

    internal static void ResetForTests() => getInstance = null;

    protected override void OnAwake()
    {
        getInstance = this;
        ConfigManager.Instance.InitConfigManager(Host);
        LoadManager.AddAllAsset();
    }

    protected override void Destroy()
    {
        if (getInstance == this)
        {
            getInstance = null;
        }
    }
}
