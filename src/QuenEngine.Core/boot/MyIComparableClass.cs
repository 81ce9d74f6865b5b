namespace QuenEngine.Core;

/// <summary>A comparable reference type that script modules use as a generic argument; all instances compare equal.</summary>
public class MyIComparableClass : IComparable<MyIComparableClass>
{
    public int CompareTo(MyIComparableClass? other) => 0;
}
