namespace QuenEngine.Fuzz;

/// <summary>
/// One input format: its seeds, how to mutate them, and what the system must do with any input.
/// <see cref="Run"/> returns null when the input was handled soundly, else what went wrong;
/// an exception escaping it is a finding too.
/// </summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Func<Mutator, byte[], byte[]> Mutate, Func<byte[], string?> Run);

/// <summary>The outcome of a run of one target.</summary>
public sealed record FuzzReport(string Target, int Inputs, int Rejected, IReadOnlyList<string> Findings);
