namespace TankArena.Match;

/// <summary>
/// Every tank in score order, leader first, and who leads. Each update sorts again, tells the listeners of a
/// new leader, then of the new order; dead tanks keep their place in the list.
/// </summary>
public sealed class Standings
{
    private readonly List<TankManager> _sorted;
    private readonly ScoreSorter _sorter;
    private readonly MatchEvents _events;

    /// <param name="sorted">The list to keep in order (the match controller's own); tanks are added as they spawn.</param>
    public Standings(List<TankManager> sorted, ScoreSorter sorter, MatchEvents events)
    {
        _sorted = sorted;
        _sorter = sorter;
        _events = events;
    }

    public IReadOnlyList<TankManager> Sorted => _sorted;

    /// <summary>The leader after the last update; none before the first.</summary>
    public TankManager? Leader { get; private set; }

    public void Add(TankManager tank) => _sorted.Add(tank);

    public void Update()
    {
        _sorter.Sort(_sorted);
        var leader = _sorted[0];
        if (leader != Leader)
        {
            Leader = leader;
            _events.RaiseLeaderChanged(leader);
        }
        _events.RaiseRanked(_sorted);
    }
}
