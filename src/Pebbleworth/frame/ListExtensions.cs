/// <summary>A list used as a stack whose top is its last item.</summary>
public static class ListExtensions
{
    public static void Push<T>(this List<T> list, T item) => list.Add(item);

    public static T Pop<T>(this List<T> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    public static T Peek<T>(this List<T> list) => list[^1];

    public static bool Empty<T>(this List<T> list) => list.Count == 0;
}
