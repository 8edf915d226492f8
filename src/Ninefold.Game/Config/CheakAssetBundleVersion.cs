using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Tasks;
using Ninefold.Engine.UI;
using Ninefold.Engine.Web;
using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// The pack version check with its strip of screen: on its first frame it fetches the server's pack list
/// ("AssetBundleVersion.txt"), compares it with the device's ("/LocalAssetBundleVersion.txt" in the data
/// folder), downloads every new or changed pack into the pack cache with the progress in megabytes on a
/// slider and a label, and then rewrites the device's list. It gates nothing: the game starts beside it,
/// and the strip goes once the check is done. Only packs that arrived and verified get their new digest
/// and version in the device's list; a failed one keeps its old record (or none), so the next start tries
/// again. Without pack mode there is nothing to check and the strip removes itself at once.
/// </summary>
public sealed class CheakAssetBundleVersion : MyBehaviour
{
    public const string ServerListName = "AssetBundleVersion.txt";
    public const string DeviceListName = "/LocalAssetBundleVersion.txt";
    public const string UpToDateText = "最新资源    (✪ω✪)Y";
    public const string DoneText = "资源下载完毕    (✪ω✪)Y__";

    /// <summary>Real seconds the strip stays after the check has finished.</summary>
    public const float LingerSeconds = 1.5f;

    private const string Dashes = "------------------------------------------------";

    public static CheakAssetBundleVersion? Instance { get; private set; }

    public Slider? m_slider;
    public Text? m_label;
    public bool isSucceed;
    public string SeverAssetBundleVersion = string.Empty;
    public string LocalAssetBundleVersion = string.Empty;
    public readonly OrderedDictionary<string, AssetBundleInfo> SeverAssetBundleInfo = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, AssetBundleInfo> LocalAssetBundleInfo = new(StringComparer.Ordinal);
    public int AllDownLoadFlag;
    public long totalSize;
    public long downloadSize;

    /// <summary>Device records as they were before this check changed them (null: the pack was new).</summary>
    private readonly Dictionary<string, AssetBundleInfo?> previous = new(StringComparer.Ordinal);

    /// <summary>Packs this check asked for.</summary>
    public readonly List<string> m_downloaded = [];

    /// <summary>Packs whose download failed in this check.</summary>
    public readonly List<string> m_failed = [];

    /// <summary>True once the check has ended (up to date, downloads finished, or no list to compare).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The device list's cache version of a pack; 1 without a check or for a pack it does not list.</summary>
    public static uint Static_GetAssetBundleVersion(string id)
    {
        if (Instance is not { } check || id is null || !check.LocalAssetBundleInfo.TryGetValue(id, out var info))
        {
            return 1;
        }

        MyDebug.LogError(string.Format(CultureInfo.InvariantCulture, "资源名称 {0}__ 热更新版本  {1}", id, info.version));
        return info.version;
    }

    protected override void OnAwake() => Instance = this;

    internal static void ResetForTests() => Instance = null;

    protected override void OnStart()
    {
        if (LoadVo.loadMode != LoadMode.AssetBundle)
        {
            Finish(linger: false);
            return;
        }

        // The strip shows once there is a list to compare; until then (and without a server) nothing shows.
        SceneObject.SetActive(false);
        Host.StartTask(RequestAssetBundle(Complete), this);
    }

    protected override void LateUpdate()
    {
        // Above every screen made after it, at the bottom edge of the UI root whatever the window's shape.
        var obj = SceneObject;
        if (obj.Parent is { } parent)
        {
            if (obj.SiblingIndex != parent.Children.Count - 1)
            {
                obj.SetAsLastSibling();
            }

            obj.LocalPosition = new Vector3(0f, (-parent.Size.Y / 2f) + 110f, 0f);
        }
    }

    protected override void Destroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Fetches the server's list; with two lines or more it is read and <paramref name="fun"/> runs.</summary>
    public IEnumerator<Wait?> RequestAssetBundle(Action fun)
    {
        var url = LoadVo.ServerURL + ServerListName;
        var request = PackDownloads.Cache?.DownloadText(url);
        if (request is null)
        {
            EngineLog.Warning($"Pack list {url}: no data folder to keep packs in; no check.");
            Finish(linger: false);
            yield break;
        }

        yield return Wait.ForOperation(request);
        if (request.Text is null)
        {
            EngineLog.Warning($"Pack list {url}: {request.Error}; the game goes on with what it has.");
            Finish(linger: false);
            yield break;
        }

        var lines = request.Text.Split('\n');
        if (lines.Length < 2)
        {
            EngineLog.Warning($"Pack list {url}: fewer than two lines; no check.");
            Finish(linger: false);
            yield break;
        }

        isSucceed = true;
        SeverAssetBundleVersion = lines[0];
        for (var i = 1; i < lines.Length; i++)
        {
            var record = CommonFunction.StringToDictionary(lines[i]);
            if (!record.ContainsKey("id") && lines[i].Trim().Length > 0)
            {
                EngineLog.Warning($"Pack list line {i + 1}: not a pack record; skipped: {Shorten(lines[i])}");
                continue;
            }

            var info = new AssetBundleInfo(record);
            SeverAssetBundleInfo[info.id] = info;
        }

        fun();
    }

    /// <summary>Reads the device's list, then compares.</summary>
    public void Complete()
    {
        if (!isSucceed)
        {
            return;
        }

        var lines = CommonFunction.Static_ReadTxtFormZarn(DeviceListName);
        if (lines.Count > 1)
        {
            LocalAssetBundleVersion = lines[0];
            for (var i = 1; i < lines.Count; i++)
            {
                var info = new AssetBundleInfo(CommonFunction.StringToDictionary(lines[i]));
                LocalAssetBundleInfo[info.id] = info;
            }
        }

        CalculateSize();
    }

    /// <summary>Marks new and changed packs (a changed one goes up one version), shows the total and starts the downloads.</summary>
    public void CalculateSize()
    {
        totalSize = 0;
        downloadSize = 0;
        BuildStrip();
        SceneObject.SetActive(true);
        var download = new List<AssetBundleInfo>();
        foreach (var (id, server) in SeverAssetBundleInfo)
        {
            if (LocalAssetBundleInfo.TryGetValue(id, out var local))
            {
                if (local.md5 == server.md5)
                {
                    continue;
                }

                previous[id] = local.Clone();
                local.size = server.size;
                local.md5 = server.md5;
                local.version++;
            }
            else
            {
                previous[id] = null;
                LocalAssetBundleInfo[id] = server;
            }

            totalSize += server.size;
            download.Add(server);
            PackDownloads.Cache?.Expect(id, server.md5, server.size);
        }

        AllDownLoadFlag = 0;
        SetLabel(download.Count == 0 ? UpToDateText : CommonFunction.FormatSizeMB(totalSize));
        if (download.Count == 0)
        {
            Finish(linger: true);
            return;
        }

        foreach (var pack in download)
        {
            m_downloaded.Add(pack.id);
            Host.StartTask(RequestAssetBundle(pack.id, DownloadComplete), this);
        }
    }

    /// <summary>Downloads one pack with the device list's version and reports the progress.</summary>
    public IEnumerator<Wait?> RequestAssetBundle(string name, Action fun)
    {
        MyDebug.LogError(string.Format(CultureInfo.InvariantCulture, Dashes + "请求开始时间:{0}  名称:{1}", Host.Time.UnscaledTime, name));
        AllDownLoadFlag++;
        var size = LocalAssetBundleInfo.TryGetValue(name, out var info) ? info.size : 0;
        var request = PackDownloads.Request(name, info?.version ?? 1);
        yield return Wait.ForOperation(request);
        PackDownloads.Report(request);
        MyDebug.LogError(string.Format(CultureInfo.InvariantCulture, Dashes + "请求完成时间:{0}  名称:{1}", Host.Time.UnscaledTime, name));
        if (request.Pack is null)
        {
            Revert(name);
        }

        AllDownLoadFlag--;
        downloadSize += size;
        SetLabel(CommonFunction.FormatSizeMB(downloadSize) + "/" + CommonFunction.FormatSizeMB(totalSize));
        if (m_slider is not null)
        {
            m_slider.Value = totalSize > 0 ? (float)downloadSize / totalSize : 1f;
        }

        if (AllDownLoadFlag == 0)
        {
            fun();
        }
    }

    /// <summary>All downloads finished: the completion text, the device's list rewritten, missing resources requested again.</summary>
    public void DownloadComplete()
    {
        MyDebug.LogError(string.Format(CultureInfo.InvariantCulture, Dashes + "所有资源下载完成:{0}", Host.Time.UnscaledTime));
        SetLabel(DoneText + CommonFunction.FormatSizeMB(totalSize));
        var lines = new List<string> { SeverAssetBundleVersion };
        lines.AddRange(LocalAssetBundleInfo.Values.Select(static i => i.lineInfo));
        CommonFunction.Static_SaveTxtFormZarn(DeviceListName, lines);
        if (m_downloaded.Contains(PackManifest.PackName) && !m_failed.Contains(PackManifest.PackName))
        {
            // A new manifest: read it now, so packs and resources it adds take effect in this run.
            AppConfig.Static_StartCoroutine(ConfigManager.Instance.LoadABDependencies());
        }

        LoadManager.Instance.RequestMissing();
        Finish(linger: true);
    }

    // A pack that did not arrive keeps its old record, or none, so the next check fetches it again.
    private void Revert(string name)
    {
        m_failed.Add(name);
        if (!previous.TryGetValue(name, out var old))
        {
            return;
        }

        if (old is null)
        {
            LocalAssetBundleInfo.Remove(name);
        }
        else
        {
            LocalAssetBundleInfo[name] = old;
        }
    }

    /// <summary>Every text the label is given, as it is given (several may come in one frame).</summary>
    public event Action<string>? LabelShown;

    private void SetLabel(string text)
    {
        if (m_label is not null)
        {
            m_label.Content = text;
        }

        LabelShown?.Invoke(text);
    }

    private void Finish(bool linger)
    {
        IsFinished = true;
        if (!linger)
        {
            SceneObject.SetActive(false);
            return;
        }

        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => SceneObject.SetActive(false), SceneObject, LingerSeconds);
    }

    private static string Shorten(string line) => line.Length <= 60 ? line.TrimEnd('\r') : line[..60] + "…";

    private void BuildStrip()
    {
        if (m_label is not null && m_slider is not null)
        {
            return;
        }

        var obj = SceneObject;
        obj.Size = new Vector2(600f, 110f);
        var panel = obj.AddComponent<Image>();
        panel.Color = new Color(0.08f, 0.09f, 0.22f, 0.85f);
        panel.RaycastTarget = false;

        var label = obj.CreateChild("Label");
        label.Size = new Vector2(580f, 44f);
        label.LocalPosition = new Vector3(0f, 22f, 0f);
        m_label = label.AddComponent<Text>();
        m_label.Font = LoadManager.LoadFont("Ninefold-Regular");
        m_label.FontSize = 30f;
        m_label.Color = Color.White;
        m_label.Content = string.Empty;

        var bar = obj.CreateChild("Slider");
        bar.Size = new Vector2(540f, 22f);
        bar.LocalPosition = new Vector3(0f, -26f, 0f);
        var back = bar.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.18f);
        var fill = bar.CreateChild("Fill");
        fill.Size = bar.Size;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Color.FromHex("#F6C945");
        fillImage.FillMethod = FillMethod.Horizontal;
        m_slider = bar.AddComponent<Slider>();
        m_slider.Interactable = false;
        m_slider.FillImage = fillImage;
        m_slider.SetValueWithoutNotify(0f);
    }
}
