namespace QuenEngine.Platform.IO;

/// <summary>
/// ASCII hex digits, read by hand: the readers that use this run on the way to the module's entry,
/// where the library's vectorised hex code would first have to be compiled.
/// </summary>
public static class Hex
{
    /// <summary>The value of one hex digit of either case, or -1 for anything else.</summary>
    public static int DigitValue(int c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
