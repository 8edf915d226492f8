using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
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

        var vo = new LoadVo(item);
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
        LoadVo.loadMode = LoadMode.Resources;
        LoadVo.ServerURL = string.Empty;
    }

    private static LoadVo? Find(string item) =>
        item is not null && Instance.datas.TryGetValue(item.ToLowerInvariant(), out var vo) ? vo : null;

    private static Sprite? ResolveSprite(string reference)
    {
        var colon = reference.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? ResolveSpriteOrPlaceholder(string.Empty, reference) : ResolveSpriteOrPlaceholder(reference[..colon], reference[(colon + 1)..]);
    }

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

        // Pack mode arrives with the pack update; until then the record stays empty.
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "协程热更新资源    =    {0}", name));
    }
}

/// <summary>A group-load callback waiting for the ids still to load.</summary>
public sealed class CompleteCallBackInfo(List<string> keyList, LoadManager.AllLoadComplete function)
{
    public readonly List<string> keyList = keyList;
    public readonly LoadManager.AllLoadComplete function = function;
}
