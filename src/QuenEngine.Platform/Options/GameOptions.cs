namespace QuenEngine.Platform.Options;

/// <summary>
/// The command-line options meant for the game rather than the host. The host does not know
/// them: it passes on what it does not understand, and the game decides. A game that cannot
/// accept them calls <see cref="Reject"/>, and the host stops with that message and exit code 2.
/// </summary>
public static class GameOptions
{
    public const int RejectedExitCode = 2;

    private static string[] s_Arguments = [];

    /// <summary>The options in command-line order, each value right after its name.</summary>
    public static IReadOnlyList<string> arguments => s_Arguments;

    /// <summary>Why the game refused its options, or null.</summary>
    public static string? rejection { get; private set; }

    /// <summary>Host: the options to pass on.</summary>
    public static void SetArguments(IEnumerable<string> args)
    {
        // Not Enumerable.ToArray: the host calls this before its launch readers start, and loading
        // System.Linq would delay them.
        s_Arguments = new List<string>(args).ToArray();
        rejection = null;
    }

    /// <summary>Game: refuses the options; the first reason given is the one shown.</summary>
    public static void Reject(string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        rejection ??= message;
    }
}
