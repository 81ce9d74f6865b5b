namespace QuenEngine.Platform.Jobs;

/// <summary>Lifetime class of an unmanaged allocation.</summary>
public enum Allocator
{
    /// <summary>No storage: the value of a default or disposed array.</summary>
    None = 0,

    /// <summary>Lives until disposed, across any number of frames and jobs.</summary>
    Persistent = 1,
}
