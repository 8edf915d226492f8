namespace Ninefold.Game.Core;

/// <summary>List operations the board builds its cell sets with. Engine objects compare by identity.</summary>
public static partial class CommonFunction
{
    /// <summary>Appends <paramref name="item"/> when the list exists and does not hold it yet.</summary>
    public static void AddList<T>(List<T>? list, T item)
    {
        if (list is not null && !list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>
    /// Union keeping first-seen order: <paramref name="list2"/> is replaced by a new list holding a copy of it
    /// followed by the elements of <paramref name="list1"/> it lacks. The list passed in is not changed.
    /// </summary>
    public static void MergeList<T>(List<T>? list1, ref List<T> list2)
    {
        var merged = list2 is null ? [] : new List<T>(list2);
        if (list1 is not null)
        {
            foreach (var item in list1)
            {
                AddList(merged, item);
            }
        }

        list2 = merged;
    }

    /// <summary>The elements of <paramref name="list1"/>, in order, that <paramref name="list2"/> does not hold.</summary>
    public static List<T> RemoveList<T>(List<T>? list1, List<T>? list2)
    {
        var result = new List<T>();
        if (list1 is null)
        {
            return result;
        }

        foreach (var item in list1)
        {
            if (list2 is null || !list2.Contains(item))
            {
                result.Add(item);
            }
        }

        return result;
    }

    /// <summary>The elements of <paramref name="list"/> that are not <paramref name="item"/>.</summary>
    public static List<T> RemoveListTiem<T>(List<T>? list, T item)
    {
        var result = new List<T>();
        if (list is null)
        {
            return result;
        }

        var comparer = EqualityComparer<T>.Default;
        foreach (var element in list)
        {
            if (!comparer.Equals(element, item))
            {
                result.Add(element);
            }
        }

        return result;
    }

    /// <summary>The values from largest to smallest, as a new list.</summary>
    public static List<int> ListOrderbyDescending(List<int>? list)
    {
        var result = list is null ? [] : new List<int>(list);
        result.Sort(static (a, b) => b.CompareTo(a));
        return result;
    }
}
