namespace QuenEngine.Platform.Counters;

/// <summary>A named figure the game keeps current (units, quads, lines...) for the host to show.</summary>
public sealed class GameCounter
{
    internal GameCounter(string name) => this.name = name;

    public string name { get; }

    public long value { get; set; }
}
