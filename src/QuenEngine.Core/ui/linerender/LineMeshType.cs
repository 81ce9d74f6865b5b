/// <summary>Kinds of army line; per-kind tables are indexed by the value.</summary>
public enum LineMeshType
{
    /// <summary>No line kind; also the kind of the marker mesh.</summary>
    None = 0,
    MyArmyMoveLine = 1,
    OtherArmyMoveLine = 2,
    /// <summary>Count of kinds, not a kind.</summary>
    Max = 3,
}
