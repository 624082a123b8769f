namespace Ashfields.Engine.Core;

/// <summary>
/// The members a system steps each frame. Members may join or leave while the system walks the list: a
/// leaver leaves a hole that the walk skips and the next <see cref="Compact"/> closes.
/// </summary>
internal sealed class MemberList<T> where T : class
{
    readonly List<T?> items = [];
    int holes;

    /// <summary>Slots, holes included: walk 0..Count and skip nulls.</summary>
    public int Count => items.Count;

    public int Live => items.Count - holes;

    public T? this[int index] => items[index];

    public void Add(T item) => items.Add(item);

    public void Remove(T item)
    {
        int i = items.IndexOf(item);
        if (i >= 0)
        {
            items[i] = null;
            holes++;
        }
    }

    public void Compact()
    {
        if (holes > 0)
        {
            items.RemoveAll(static x => x == null);
            holes = 0;
        }
    }
}
