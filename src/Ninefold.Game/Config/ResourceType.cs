namespace Ninefold.Game.Config;

/// <summary>Kind of a catalogued resource; the catalogue's "type" text is the enumerator's name.</summary>
public enum ResourceType
{
    None = -1,
    Font = 0,
    Prefabs = 1,
    Sprite = 2,
    FBX = 3,
    ScriptableObject = 4,
    ExternalBehaviorTree = 5,
    TextAsset = 6,
    SpriteAtlas = 7,
}

/// <summary>Where resources come from: the built-in content, or downloadable packs.</summary>
public enum LoadMode
{
    Resources = 0,
    AssetBundle = 1,
}

/// <summary>Groups of resources loaded and released together.</summary>
public enum LoadGroupType
{
    LoginModule = 0,
}
