namespace QM.Client;

/// <summary>What a stat grid shows beside the current values: nothing, the next level's change, or the next tier's.</summary>
public enum StatMode
{
    Simple = 0,
    LevelUp = 1,
    TierUp = 2,
}
