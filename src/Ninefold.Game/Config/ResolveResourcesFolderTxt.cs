namespace Ninefold.Game.Config;

/// <summary>One named group of resource ids from "ResourcesFolder"; its item list is split on first use.</summary>
public sealed class ResolveResourcesFolderTxt(Dictionary<string, string> info)
{
    public readonly Dictionary<string, string> info = info;
    public bool isitemName;
    public List<string> mItemName = [];

    /// <summary>A new copy of the group's ids (empty entries kept, for example after a trailing comma).</summary>
    public List<string> ItemName
    {
        get
        {
            if (!isitemName)
            {
                if (info.TryGetValue("ItemName", out var names))
                {
                    mItemName = [.. names.Split(',')];
                }

                isitemName = true;
            }

            return [.. mItemName];
        }
    }
}
