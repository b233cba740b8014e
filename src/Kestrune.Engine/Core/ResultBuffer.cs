namespace Kestrune.Engine.Core;

/// <summary>
/// The list a lookup that returns an array gathers into, kept per type and thread, so the array is the only
/// thing the lookup makes. Taken while in use: a lookup made during another gets a list of its own.
/// </summary>
internal static class ResultBuffer<T>
{
    [ThreadStatic] static List<T>? free;

    public static List<T> Take()
    {
        var list = free ?? new List<T>(8);
        free = null;
        return list;
    }

    /// <summary>The gathered items as a new array (the shared empty one when none); the list is cleared and kept.</summary>
    public static T[] ToArrayAndReturn(List<T> list)
    {
        var result = list.ToArray();
        list.Clear();
        free = list;
        return result;
    }
}
