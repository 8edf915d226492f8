using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// A rocket half's effect: one visual per rocket variant (0 flies left, 1 right, 2 up, 3 down), of which
/// exactly one is shown. The visuals are child objects named in the template ("items").
/// </summary>
public sealed class RocketEffect : MyBehaviour
{
    /// <summary>Names of the visuals among the object's descendants, in variant order (from the template).</summary>
    public List<string> m_ItemNames = [];

    /// <summary>The visuals, in variant order.</summary>
    public List<SceneObject> m_Items = [];

    /// <summary>Shows visual <paramref name="index"/> and hides the others (an index out of range hides them all).</summary>
    public void ShowItem(int index)
    {
        for (var i = 0; i < m_Items.Count; i++)
        {
            m_Items[i].SetActive(i == index);
        }
    }

    // The template's objects all exist when components are made, so the names resolve here.
    protected override void OnAwake()
    {
        foreach (var name in m_ItemNames)
        {
            if (SceneObject.Find(name) is { } item)
            {
                m_Items.Add(item);
            }
        }
    }
}
