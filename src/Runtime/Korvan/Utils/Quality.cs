namespace Korvan.Utils
{
    public enum Quality { Low = 1, Medium = 2, High = 3 }
}

/// <summary>What a quality-dependent object does to itself below the quality it needs.</summary>
public enum AffectionType { DestroySelf = 0, DeactivateSelf = 1 }
