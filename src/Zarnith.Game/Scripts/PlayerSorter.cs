namespace Zarnith;

/// <summary>Ranking order: higher kills + other score first. Meeting two different totals clears the draw flag.</summary>
public sealed class PlayerSorter : IComparer<PlayerInstance>
{
    public int Compare(PlayerInstance? a, PlayerInstance? b)
    {
        int ta = a is null ? 0 : a.kills + a.otherScore;
        int tb = b is null ? 0 : b.kills + b.otherScore;
        if (ta == tb) return 0;
        GameManager.isDraw = false;
        return ta > tb ? -1 : 1;
    }
}
