namespace Wobblecrag.Engine;

/// <summary>
/// Finding and taking out an object of a list by reference. List.Contains and List.Remove make the element type's
/// default comparer the first time a program asks for it, which inside a physics step is an allocation; these never
/// make anything, and an object that defines its own equality is still found only as itself.
/// </summary>
public static class RefLists
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool Contains<T>(List<T> list, T item) where T : class => IndexOf(list, item) >= 0;

    /// <summary>Takes out the first entry that is the object; false when there is none.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
