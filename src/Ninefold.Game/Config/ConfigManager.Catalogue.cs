using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Tasks;
using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>The resource catalogue: "Resources" (one record per resource after a settings line) and "ResourcesFolder".</summary>
public sealed partial class ConfigManager
{
    /// <summary>Catalogue records by lower-cased resource id, in catalogue order.</summary>
    public readonly OrderedDictionary<string, Dictionary<string, string>> ResourcesTxt = new(StringComparer.Ordinal);

    /// <summary>Resource groups by id exactly as written.</summary>
    public readonly Dictionary<string, ResolveResourcesFolderTxt> ResourcesFolderTxt = new(StringComparer.Ordinal);

    /// <summary>Each pack's direct dependencies (filled from the server's manifest in pack mode).</summary>
    public readonly Dictionary<string, string[]> ABDependencies = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the catalogue, starts the pack-dependency task, and schedules the test tables one fixed step later.
    /// Called once at start-up, before the asset loader registers the catalogued resources.
    /// </summary>
    public void InitConfigManager(GameHost host)
    {
        LoadResourcesTxt();
        LoadResourcesFolderTxt();
        LoadManager.AssetLoaded -= OnAssetLoaded;
        LoadManager.AssetLoaded += OnAssetLoaded;
        AppConfig.Static_StartCoroutine(LoadABDependencies());
        var owner = host.CreateObject("ConfigManagerLoadLine");
        DelayFunction.Static_RunFunctionForFixed(LoadLine, owner, 1);
    }

    public void LoadResourcesTxt()
    {
        var text = Builtin?.ReadText("Resources");
        if (text is null)
        {
            Report("Resources: the built-in catalogue is missing; no resource can be loaded.");
            return;
        }

        var lines = text.Split('\n');
        var settings = CommonFunction.StringToDictionary(lines[0]);
        if (settings.TryGetValue("LoadMode", out var mode))
        {
            LoadVo.loadMode = mode == "Resources" ? LoadMode.Resources : LoadMode.AssetBundle;
        }

        if (settings.TryGetValue("ServerURL", out var url))
        {
            LoadVo.ServerURL = url;
        }

        // A pack server given to this run (command line or settings file) switches to pack mode with it.
        if (AppConfig.getInstance?.packServer is { Length: > 0 } server)
        {
            LoadVo.loadMode = LoadMode.AssetBundle;
            LoadVo.ServerURL = server.EndsWith('/') ? server : server + "/";
        }

        for (var i = 1; i < lines.Length; i++)
        {
            var record = CommonFunction.StringToDictionary(lines[i]);
            if (record.TryGetValue("id", out var id))
            {
                ResourcesTxt[id.ToLowerInvariant()] = record;
            }
            else if (lines[i].Trim().Length > 0)
            {
                Report($"Resources line {i + 1}: not a record with an \"id\"; skipped.");
            }
        }
    }

    public void LoadResourcesFolderTxt()
    {
        var text = Builtin?.ReadText("ResourcesFolder");
        if (text is null)
        {
            return;
        }

        foreach (var line in text.Split('\n'))
        {
            var record = CommonFunction.StringToDictionary(line);
            if (record.TryGetValue("id", out var id))
            {
                ResourcesFolderTxt[id] = new ResolveResourcesFolderTxt(record);
            }
        }
    }

    /// <summary>
    /// Pack mode only: fetches the manifest pack and reads each pack's dependencies from it; resources the
    /// manifest lists that the app does not ship join the catalogue and are requested from their packs.
    /// Built-in mode ends at once.
    /// </summary>
    public IEnumerator<Wait?> LoadABDependencies()
    {
        if (LoadVo.loadMode != LoadMode.AssetBundle)
        {
            IsManifestSettled = true;
            yield break;
        }

        var request = PackDownloads.Request(PackManifest.PackName);
        yield return Wait.ForOperation(request);
        PackDownloads.Report(request);
        try
        {
            ReadManifest(request.Pack);
        }
        finally
        {
            IsManifestSettled = true;
        }

        LoadManager.Instance.RequestMissing();
    }

    /// <summary>True once the manifest was read or could not be had (packs wait for this moment).</summary>
    public bool IsManifestSettled { get; private set; }

    private void ReadManifest(Ninefold.Engine.Web.PackArchive? pack)
    {
        if (pack is null)
        {
            return;
        }

        var file = pack.FindFile(PackManifest.EntryName);
        if (file is null)
        {
            Report($"Pack '{PackManifest.PackName}': no {PackManifest.EntryName} in it; packs load without their dependencies.");
            return;
        }

        PackManifest manifest;
        try
        {
            manifest = PackManifest.Parse(File.ReadAllText(file));
        }
        catch (IOException e)
        {
            Report($"Pack '{PackManifest.PackName}': {e.Message}");
            return;
        }

        foreach (var (name, deps) in manifest.Dependencies)
        {
            ABDependencies[name] = deps;
        }

        foreach (var record in manifest.Resources)
        {
            var id = record["id"].ToLowerInvariant();
            PackResources[id] = record;
            if (!ResourcesTxt.ContainsKey(id) && record.ContainsKey("AssetBundleName") && record.ContainsKey("path"))
            {
                ResourcesTxt[id] = record;
                LoadManager.Instance.Add(id, null);
            }
        }
    }

    /// <summary>The manifest's record of every packed resource, by lower-cased id (empty until the manifest arrived).</summary>
    public readonly Dictionary<string, Dictionary<string, string>> PackResources = new(StringComparer.Ordinal);

    /// <summary>
    /// True when the pack's copy of a resource has the same digest as the one the app ships (both records
    /// carry the file's MD5 as "version"): the shipped object can stay.
    /// </summary>
    public static bool IsSameAsShipped(string id)
    {
        var key = id.ToLowerInvariant();
        return Instance.PackResources.TryGetValue(key, out var packed) && packed.TryGetValue("version", out var a)
            && Instance.ResourcesTxt.TryGetValue(key, out var shipped) && shipped.TryGetValue("version", out var b)
            && a.Length > 0 && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    public static Dictionary<string, string> GetResourcesTxtByName(string name) =>
        Instance.ResourcesTxt.TryGetValue(name, out var record) ? record : new Dictionary<string, string>(StringComparer.Ordinal);

    public static List<string> GetResourcesFolderByName(string name) =>
        Instance.ResourcesFolderTxt.TryGetValue(name, out var group) ? group.ItemName : [];

    public static string[] GetDependenciesByItem(string item) =>
        item is not null && Instance.ABDependencies.TryGetValue(item, out var deps) ? deps : [];

    public static List<string> GetAllResourcesFormName() => [.. Instance.ResourcesTxt.Keys];
}
