namespace TankArena.Match;

/// <summary>Descending score order with a strict comparison: it never reports two records as equal.</summary>
public sealed class ScoreSorter : IComparer<TankManager>
{
    public int Compare(TankManager? x, TankManager? y) => x!.m_Score > y!.m_Score ? -1 : 1;

    /// <summary>
    /// Sorts in place by <see cref="Compare"/>. A comparison that never answers "equal" can upset a general
    /// sort, so this is an insertion sort (a handful of tanks); equal scores keep their order.
    /// </summary>
    public void Sort(List<TankManager> tanks)
    {
        for (int i = 1; i < tanks.Count; i++)
        {
            var current = tanks[i];
            int j = i - 1;
            while (j >= 0 && Compare(current, tanks[j]) < 0)
            {
                tanks[j + 1] = tanks[j];
                j--;
            }
            tanks[j + 1] = current;
        }
    }
}
