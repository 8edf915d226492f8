using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Tasks;
using Ninefold.Engine.Web;
using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// Resources by id: templates (copied on request), sprites, atlas frames, fonts, data assets and texts.
/// Every catalogued resource is registered once at start-up; lookups only read what has finished loading
/// and take ids in any letter case (an atlas frame's own name is matched exactly).
/// </summary>
public sealed class LoadManager : Singleton<LoadManager>
{
    public delegate void AllLoadComplete();

    public readonly Dictionary<string, LoadVo> datas = new(StringComparer.Ordinal);
    public readonly Dictionary<LoadGroupType, List<string>> removeModule = [];
    public readonly Dictionary<string, List<CompleteCallBackInfo>> _loadCompletes = new(StringComparer.Ordinal);

    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The host templates are copied into.</summary>
    public static GameHost? Host { get; set; }

    /// <summary>The component types templates may name.</summary>
    public static ComponentRegistry Components { get; set; } = new();

    /// <summary>Registers every catalogued resource, in catalogue order.</summary>
    public static void AddAllAsset()
    {
        foreach (var id in ConfigManager.GetAllResourcesFormName())
        {
            Instance.Add(id, null);
        }
    }

    public void Add(string item, string? folder)
    {
        if (datas.ContainsKey(item))
        {
            CompleteCallBack(item, folder);
            return;
        }

        var vo = new LoadVo(item) { m_key = item };
        datas[item] = vo;
        AddResourceOrAssetBundle(vo, item, folder);
    }

    /// <summary>A new copy of a template, as a root object of the host's scene; null when it is not loaded.</summary>
    public static SceneObject? Load(string item)
    {
        var template = Find(item)?._prefabs;
        if (template is null || Host is null)
        {
            return null;
        }

        return TemplateInstantiator.Instantiate(Host, template, null, Components, Context);
    }

    public static string LoadString(string item) => Find(item)?._txt ?? string.Empty;

    public static Sprite? LoadSprite(string item) => Find(item)?._sprite;

    public static Sprite? LoadSpriteAtlas(string Atlas, string item) => Find(Atlas)?._SpriteAtlas?.GetSprite(item);

    public static SpriteAtlas? LoadAtlas(string Atlas) => Find(Atlas)?._SpriteAtlas;

    public static FontAsset? LoadFont(string item) => Find(item)?._font;

    public static DataAsset? LoadScriptableObjec(string item) => Find(item)?._scriptableObject;

    public static Template? LoadTemplate(string item) => Find(item)?._prefabs;

    /// <summary>The stored record, or a new record that is not stored.</summary>
    public static LoadVo Static_GetVoByName(string name) =>
        Instance.datas.TryGetValue(name, out var vo) ? vo : new LoadVo(name);

    /// <summary>Template context: sprites as "Atlas:Frame" or a loose sprite's id; missing ones become placeholders.</summary>
    public static TemplateContext Context { get; } = new(ResolveSprite, static name => name is null ? LoadFont("Ninefold-Regular") : LoadFont(name));

    /// <summary>
    /// A sprite for a reference, or a visible placeholder (logged once per reference) when it is missing,
    /// so a gap in the art shows up on screen instead of silently drawing nothing.
    /// </summary>
    public static Sprite ResolveSpriteOrPlaceholder(string atlas, string name)
    {
        var sprite = atlas.Length == 0 ? LoadSprite(name) : LoadSpriteAtlas(atlas, name);
        if (sprite is not null)
        {
            return sprite;
        }

        var key = atlas + ":" + name;
        if (Instance.reportedMissing.Add(key))
        {
            EngineLog.Warning($"Sprite '{name}' is missing from {(atlas.Length == 0 ? "the loose sprites" : "atlas '" + atlas + "'")}; a placeholder is drawn.");
        }

        return MissingSprite(key);
    }

    /// <summary>The placeholder sprite: a texture without a file, which renderers draw as a checker.</summary>
    public static Sprite MissingSprite(string name) => new(name, MissingTexture, new PixelRect(0, 0, 16, 16));

    public static readonly Texture MissingTexture = new("missing", string.Empty, 16, 16);

    public void CompleteCallBack(string item, string? folder)
    {
        if (folder is null || !_loadCompletes.TryGetValue(folder, out var list) || list.Count == 0)
        {
            return;
        }

        var info = list[0];
        info.keyList.Remove(item);
        if (info.keyList.Count == 0)
        {
            _loadCompletes.Remove(folder);
            foreach (var i in list)
            {
                i.function?.Invoke();
            }
        }
    }

    public void AddFolderCallBack(AllLoadComplete onLoadComplete, string[] folders)
    {
        var ids = new List<string>();
        foreach (var f in folders)
        {
            ids.AddRange(ConfigManager.GetResourcesFolderByName(f));
        }

        var key = string.Concat(folders);
        if (!_loadCompletes.TryGetValue(key, out var list))
        {
            _loadCompletes[key] = list = [];
        }

        list.Add(new CompleteCallBackInfo([.. ids], onLoadComplete));
        foreach (var id in ids)
        {
            Add(id, key);
        }
    }

    public SceneObject? LoadGroup(string item, LoadGroupType module)
    {
        Add(item, null);
        if (!removeModule.TryGetValue(module, out var list))
        {
            removeModule[module] = list = [];
        }

        CommonFunction.AddList(list, item);
        return Load(item);
    }

    /// <summary>Live copies of auto-released resources, by id.</summary>
    public readonly Dictionary<string, int> ResourcesAutoRelease = new(StringComparer.Ordinal);

    /// <summary>A copy of a template whose record is dropped once the last such copy is destroyed.</summary>
    public SceneObject? LoadAutoRelease(string item)
    {
        Add(item, null);
        var copy = Load(item);
        copy?.AddComponent<ResourcesAutoReleaseMark>().SetMark(item);
        return copy;
    }

    public void RemoveGroup(LoadGroupType module)
    {
        if (removeModule.Remove(module, out var list))
        {
            foreach (var id in list)
            {
                Remove(id);
            }
        }
    }

    public void Remove(string item)
    {
        if (datas.Remove(item, out var vo))
        {
            vo._target = null;
        }
    }

    internal static void ResetForTests()
    {
        Dispose();
        Host = null;
        Components = new ComponentRegistry();
        SpriteReferences.Clear();
        LoadVo.loadMode = LoadMode.Resources;
        LoadVo.ServerURL = string.Empty;
        LoadVo.TmpAssetBundle.Clear();
        LoadVo.WaitAssetBundleComplete.Clear();
        LoadVo.TmpmainAssetBundle.Clear();
        AssetLoaded = null;
    }

    // Records are kept under the lower-case name; the name is lowered into a stack buffer rather than a new
    // string (every icon change looks its atlas up).
    private static LoadVo? Find(string item)
    {
        if (item is null)
        {
            return null;
        }

        if (item.Length > 128)
        {
            return Instance.datas.TryGetValue(item.ToLowerInvariant(), out var found) ? found : null;
        }

        Span<char> lower = stackalloc char[item.Length];
        item.AsSpan().ToLowerInvariant(lower);
        return Instance.datas.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(lower, out var vo) ? vo : null;
    }

    private static Sprite? ResolveSprite(string reference)
    {
        if (!SpriteReferences.TryGetValue(reference, out var parts))
        {
            var colon = reference.IndexOf(':', StringComparison.Ordinal);
            parts = colon < 0 ? (string.Empty, reference) : (reference[..colon], reference[(colon + 1)..]);
            SpriteReferences[reference] = parts;
        }

        return ResolveSpriteOrPlaceholder(parts.Atlas, parts.Name);
    }

    // "atlas:name" references of the templates cut into their parts once: a level start lays out the
    // same templates again.
    private static readonly Dictionary<string, (string Atlas, string Name)> SpriteReferences = new(StringComparer.Ordinal);

    private void AddResourceOrAssetBundle(LoadVo vo, string name, string? folder)
    {
        if (LoadVo.loadMode == LoadMode.Resources)
        {
            if (ConfigManager.Builtin is { } builtin)
            {
                vo.LoadBuiltin(builtin);
            }

            CompleteCallBack(name, folder);
            return;
        }

        // Pack mode. What the app ships is there at once, so the game starts as it does without a server;
        // the pack's copy takes its place when the pack has arrived. A resource only packs have stays
        // empty until then (and for good if its pack fails).
        if (ConfigManager.Builtin is { } shipped)
        {
            vo.LoadBuiltin(shipped, quiet: true);
        }

        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "协程热更新资源    =    {0}", name));
        AppConfig.Static_StartCoroutine(RequestAssetBundle(name, folder, vo.assetBundleName));
    }

    /// <summary>Raised when a resource's object arrives from a pack.</summary>
    public static event Action<LoadVo>? AssetLoaded;

    /// <summary>
    /// The pack task of one resource: its pack's dependencies first (each downloaded once, whoever asks),
    /// then the pack itself; a resource whose pack is still downloading waits for it. The pack is
    /// released 5 real seconds after it arrived, unless another pack still needs it.
    /// </summary>
    public IEnumerator<Wait?> RequestAssetBundle(string name, string? folder, string assetBundleName)
    {
        var n = name.ToLowerInvariant();
        var p = assetBundleName.ToLowerInvariant();
        if (!datas.TryGetValue(name, out var vo))
        {
            yield break;
        }

        vo.IsRequesting = true;
        try
        {
            foreach (var wait in PackTask(vo, n, p, folder))
            {
                yield return wait;
            }
        }
        finally
        {
            vo.IsRequesting = false;
        }
    }

    private IEnumerable<Wait?> PackTask(LoadVo vo, string n, string p, string? folder)
    {

        // The manifest first: without it a pack would load without the packs it needs.
        if (!ConfigManager.Instance.IsManifestSettled)
        {
            yield return Wait.Until(static () => ConfigManager.Instance.IsManifestSettled);
        }

        foreach (var d in ConfigManager.GetDependenciesByItem(p))
        {
            if (LoadVo.TmpAssetBundle.TryGetValue(d, out var held))
            {
                held.AddKey(p);
                // Requested by someone else and still on its way: this pack's assets need it loaded.
                if (!held.isDone)
                {
                    yield return Wait.Until(() => held.isDone);
                }

                continue;
            }

            var placeholder = new AssetBundleUnloadKey(null, [p]);
            LoadVo.TmpAssetBundle[d] = placeholder;
            var dependency = PackDownloads.Request(d);
            yield return Wait.ForOperation(dependency);
            PackDownloads.Report(dependency);
            // The holders that joined while it downloaded stay.
            placeholder.assetBundle = dependency.Pack;
            placeholder.isDone = true;
            LoadVo.TmpmainAssetBundle.Remove(n);
        }

        if (!LoadVo.TmpAssetBundle.TryGetValue(p, out var entry))
        {
            var placeholder = new AssetBundleUnloadKey(null, [n]);
            LoadVo.TmpAssetBundle[p] = placeholder;
            var request = PackDownloads.Request(p);
            yield return Wait.ForOperation(request);
            PackDownloads.Report(request);
            placeholder.assetBundle = request.Pack;
            placeholder.isDone = true;
            placeholder.keyList.Remove(n);
            placeholder.AddKey(p);
            AssetBundleLoadAsset(request.Pack, vo, folder);
            if (request.Pack is not null && LoadVo.WaitAssetBundleComplete.Remove(p, out var waiting))
            {
                foreach (var w in waiting)
                {
                    var packName = w.Element3?.assetBundleName ?? p;
                    var pack = LoadVo.TmpAssetBundle.TryGetValue(packName, out var e) ? e.assetBundle : null;
                    AssetBundleLoadAsset(pack, w, w.Element3?.folder);
                }
            }

            var owner = Host?.Scene.Find("Canvas") ?? AppConfig.getInstance?.SceneObject;
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => AssetBundleUnload(p), owner, ReleaseSeconds);
            yield break;
        }

        if (entry.assetBundle is { } loaded)
        {
            AssetBundleLoadAsset(loaded, vo, folder);
        }
        else
        {
            vo.Element3 = new AssetBundle3Element(n, folder, p);
            if (!LoadVo.WaitAssetBundleComplete.TryGetValue(p, out var list))
            {
                LoadVo.WaitAssetBundleComplete[p] = list = [];
            }

            list.Add(vo);
        }

        CommonFunction.AddList(LoadVo.TmpmainAssetBundle, p);
    }

    /// <summary>True in pack mode while the manifest, the version check or a pack download is still running.</summary>
    public static bool IsPackLoading => LoadVo.loadMode == LoadMode.AssetBundle
        && (!ConfigManager.Instance.IsManifestSettled || CheakAssetBundleVersion.Instance is { IsFinished: false }
            || LoadVo.TmpAssetBundle.Values.Any(static e => !e.isDone));

    /// <summary>Real seconds a pack stays loaded after it arrived.</summary>
    public const float ReleaseSeconds = 5f;

    /// <summary>Loads a resource's object from a pack (nothing when the pack is missing) and reports completion.</summary>
    public void AssetBundleLoadAsset(PackArchive? pack, LoadVo vo, string? folder)
    {
        if (pack is null)
        {
            return;
        }

        var dependencies = new List<PackArchive>();
        foreach (var d in ConfigManager.GetDependenciesByItem(vo.assetBundleName.ToLowerInvariant()))
        {
            if (LoadVo.TmpAssetBundle.TryGetValue(d, out var e) && e.assetBundle is { } dep)
            {
                dependencies.Add(dep);
            }
        }

        if (vo.LoadFromPack(pack, dependencies))
        {
            vo.Element3 = null;
            CompleteCallBack(vo.m_key ?? vo.id.ToLowerInvariant(), folder);
            AssetLoaded?.Invoke(vo);
        }
    }

    /// <summary>Releases a pack: every entry drops it as a holder; entries left without holders go.</summary>
    public static void AssetBundleUnload(string p)
    {
        var released = new List<string>();
        foreach (var (name, key) in LoadVo.TmpAssetBundle)
        {
            if (key.CheckUnload(p))
            {
                released.Add(name);
            }
        }

        foreach (var name in released)
        {
            LoadVo.TmpAssetBundle.Remove(name);
        }
    }

    /// <summary>
    /// Pack mode: requests again every resource that has not come from its pack and whose pack is not
    /// being fetched (after a failed download, once the version check has put fresh packs in the cache).
    /// </summary>
    public void RequestMissing()
    {
        if (LoadVo.loadMode != LoadMode.AssetBundle)
        {
            return;
        }

        foreach (var (key, vo) in datas.ToList())
        {
            if (!vo.IsFromPack && !vo.IsRequesting && vo.assetBundleName.Length > 0 && !LoadVo.TmpAssetBundle.ContainsKey(vo.assetBundleName.ToLowerInvariant()))
            {
                AppConfig.Static_StartCoroutine(RequestAssetBundle(key, null, vo.assetBundleName));
            }
        }
    }
}

/// <summary>A group-load callback waiting for the ids still to load.</summary>
public sealed class CompleteCallBackInfo(List<string> keyList, LoadManager.AllLoadComplete function)
{
    public readonly List<string> keyList = keyList;
    public readonly LoadManager.AllLoadComplete function = function;
}
