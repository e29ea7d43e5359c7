/// <summary>The four seasons, in the order the year turns; Winter is followed by Spring.</summary>
public enum SeasonType
{
    Spring = 0,
    Summer = 1,
    Autumn = 2,
    Winter = 3,
}
