using Ninefold.Engine.Assets;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Web;

namespace Ninefold.Game.Config;

/// <summary>
/// One catalogued resource as the loader holds it: its catalogue facts and, once loaded, the object in the
/// slot its type calls for.
/// </summary>
public sealed class LoadVo
{
    public static LoadMode loadMode = LoadMode.Resources;
    public static string ServerURL = string.Empty;

    /// <summary>Packs requested or loaded, with who holds them.</summary>
    public static readonly Dictionary<string, AssetBundleUnloadKey> TmpAssetBundle = new(StringComparer.Ordinal);

    /// <summary>Resources waiting for a pack that is still downloading.</summary>
    public static readonly Dictionary<string, List<LoadVo>> WaitAssetBundleComplete = new(StringComparer.Ordinal);

    /// <summary>Packs requested again while their first request was running.</summary>
    public static readonly List<string> TmpmainAssetBundle = [];

    public object? _target;
    public ResourceType resourceType = ResourceType.None;
    public string id = string.Empty;
    public string type = string.Empty;
    public string path = string.Empty;
    public string loadPath = string.Empty;
    public string size = string.Empty;
    public string assetBundleName = string.Empty;
    public string version = string.Empty;
    public Dictionary<string, string> ResounceTxT = [];
    public PackArchive? assetBundle;
    public object? assetBundleObjcet;

    /// <summary>The deferred load while the resource waits for its pack.</summary>
    public AssetBundle3Element? Element3;

    /// <summary>The id the record was added under (group completion reports name it).</summary>
    public string? m_key;

    /// <summary>True while a pack task runs for this record.</summary>
    public bool IsRequesting { get; internal set; }

    /// <summary>True once the object came from a pack (in pack mode a built-in copy may hold the place until then).</summary>
    public bool IsFromPack { get; private set; }

    public FontAsset? _font;
    public Texture? _texture2D;
    public Template? _prefabs;
    public Sprite? _sprite;
    public DataAsset? _scriptableObject;
    public string? _txt;
    public SpriteAtlas? _SpriteAtlas;

    /// <summary>A record for a catalogued id; an unknown id makes an empty record.</summary>
    public LoadVo(string name)
    {
        var record = ConfigManager.GetResourcesTxtByName(name.ToLowerInvariant());
        id = record.GetValueOrDefault("id", name);
        type = record.GetValueOrDefault("type", string.Empty);
        path = record.GetValueOrDefault("path", string.Empty);
        loadPath = record.GetValueOrDefault("loadPath", string.Empty);
        size = record.GetValueOrDefault("size", string.Empty);
        assetBundleName = record.GetValueOrDefault("AssetBundleName", string.Empty);
        resourceType = Enum.TryParse<ResourceType>(type, ignoreCase: false, out var t) && Enum.IsDefined(t) ? t : ResourceType.None;
    }

    public bool IsLoaded => _target is not null;

    /// <summary>Loads the object from the built-in resources and fills the typed slot.</summary>
    internal void LoadBuiltin(IBuiltinResources builtin, bool quiet = false)
    {
        if (loadPath.Length == 0)
        {
            return;
        }

        var file = builtin.FindByLoadPath(loadPath);
        if (file is null)
        {
            if (!quiet)
            {
                EngineLog.Warning($"Resource '{id}': no built-in file at '{loadPath}'.");
            }

            return;
        }

        LoadFile(file, (builtin as BuiltinResources)?.Root, null);
    }

    /// <summary>
    /// Loads the object from a pack (the file at the resource's path inside it) and fills the typed slot;
    /// an atlas finds its texture page in the pack or in one of <paramref name="dependencies"/>. False
    /// when the pack lacks the file or it does not load; the record then keeps what it had.
    /// </summary>
    internal bool LoadFromPack(PackArchive pack, IReadOnlyList<PackArchive> dependencies)
    {
        // The pack holds the very file the app ships, already loaded: keep that object (no second texture).
        if (_target is not null && !IsFromPack && ConfigManager.IsSameAsShipped(id))
        {
            assetBundle = pack;
            IsFromPack = true;
            return true;
        }

        var inside = path.TrimStart('/');
        var file = pack.FindFile(inside);
        if (file is null)
        {
            EngineLog.Warning($"Pack '{pack.Name}' has no file '{inside}' for resource '{id}'.");
            return false;
        }

        string ResolveTexture(string candidate)
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }

            var relative = Path.GetRelativePath(pack.Folder, candidate).Replace('\\', '/');
            foreach (var dep in dependencies)
            {
                if (dep.FindFile(relative) is { } found)
                {
                    return found;
                }
            }

            throw new FormatException($"its texture page '{relative}' is neither in pack '{pack.Name}' nor in a pack it needs");
        }

        if (!LoadFile(file, pack.Folder, ResolveTexture))
        {
            return false;
        }

        assetBundle = pack;
        IsFromPack = true;
        return true;
    }

    private bool LoadFile(string file, string? contentRoot, Func<string, string>? resolveTexture)
    {
        object? loaded;
        try
        {
            loaded = resourceType switch
            {
                ResourceType.Font => new FontAsset(id, file),
                ResourceType.Prefabs or ResourceType.FBX => Template.Parse(id, File.ReadAllText(file)),
                ResourceType.Sprite => LoadTexture(file),
                ResourceType.ScriptableObject => new DataAsset(id, File.ReadAllText(file)),
                ResourceType.TextAsset => File.ReadAllText(file),
                ResourceType.SpriteAtlas => SpriteAtlas.Load(id, file, contentRoot, resolveTexture),
                _ => file,
            };
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"Resource '{id}' ({path}) could not be loaded: {e.Message}");
            return false;
        }

        _target = loaded;
        FillSlot();
        return true;
    }

    /// <summary>Puts the loaded object into the slot of its type; an object of the wrong kind leaves the slot empty.</summary>
    internal void FillSlot()
    {
        switch (resourceType)
        {
            case ResourceType.Font:
                _font = _target as FontAsset;
                break;
            case ResourceType.Prefabs:
            case ResourceType.FBX:
                _prefabs = _target as Template;
                break;
            case ResourceType.Sprite:
                _texture2D = _target as Texture;
                _sprite = _texture2D is null ? null : Sprite.FromTexture(_texture2D);
                break;
            case ResourceType.ScriptableObject:
                _scriptableObject = _target as DataAsset;
                break;
            case ResourceType.TextAsset:
                _txt = _target as string;
                break;
            case ResourceType.SpriteAtlas:
                _SpriteAtlas = _target as SpriteAtlas;
                break;
        }
    }

    private Texture LoadTexture(string file)
    {
        var (w, h) = Png.ReadSize(file);
        return new Texture(id, file, w, h);
    }
}
