namespace Quorvel.Utils;

public static class List_Utils
{
    /// <summary>For each element of <paramref name="objects"/> in order, removes its first occurrence from <paramref name="list"/>.</summary>
    public static void RemoveArrayObjectFromList<T>(IEnumerable<T> objects, List<T> list)
    {
        foreach (var obj in objects) list.Remove(obj);
    }
}
