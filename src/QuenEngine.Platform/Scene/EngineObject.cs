namespace QuenEngine.Platform.Scene;

/// <summary>
/// Base of engine-owned handles. Once destroyed, a handle compares equal to null,
/// so scripts holding a stale reference see "none" rather than a half-dead object.
/// </summary>
public abstract class EngineObject
{
    private bool m_Destroyed;

    public string name { get; set; } = string.Empty;

    public HideFlags hideFlags { get; set; }

    public bool IsDestroyed => m_Destroyed;

    internal void MarkDestroyed() => m_Destroyed = true;

    /// <summary>Destroys an asset-like object (mesh, material, texture) and lets it drop what it holds.</summary>
    internal void DestroyAsset()
    {
        if (m_Destroyed)
            return;
        m_Destroyed = true;
        OnAssetDestroyed();
    }

    /// <summary>Runs once when <see cref="DestroyAsset"/> destroys the object.</summary>
    private protected virtual void OnAssetDestroyed() { }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.m_Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB)
            return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name;
}
