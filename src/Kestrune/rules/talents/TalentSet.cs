using System.Collections;

namespace Kestrune;

/// <summary>
/// The talents taken in a match: a set that walks in the order of choice, since talents that
/// stack (damage factors, group passes) apply in that order. Walking it allocates nothing.
/// </summary>
public sealed class TalentSet : IReadOnlyCollection<int>
{
    readonly List<int> order = new(16);
    readonly HashSet<int> members = new();

    public int Count => order.Count;

    /// <summary>The talent chosen <paramref name="index"/>-th (0 = first) among those still held.</summary>
    public int this[int index] => order[index];

    public bool Contains(int talentId) => members.Contains(talentId);

    /// <summary>Adds a talent at the end; false when it is already held.</summary>
    public bool Add(int talentId)
    {
        if (!members.Add(talentId)) return false;
        order.Add(talentId);
        return true;
    }

    public void Clear()
    {
        order.Clear();
        members.Clear();
    }

    public List<int>.Enumerator GetEnumerator() => order.GetEnumerator();

    IEnumerator<int> IEnumerable<int>.GetEnumerator() => order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => order.GetEnumerator();
}
