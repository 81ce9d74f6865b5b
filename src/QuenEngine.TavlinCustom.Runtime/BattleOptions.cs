using System.Globalization;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>The game's own command-line options, as the host passes them on.</summary>
public sealed class BattleOptions
{
    public const int DefaultUnits = 1500;
    public const int DefaultSeed = 15;
    public const int MaxUnits = 200_000;

    public const string Usage = "game options: --units N (1.." + "200000, default 1500)  --seed S (whole number, default 15)";

    public int units { get; private set; } = DefaultUnits;

    public int seed { get; private set; } = DefaultSeed;

    /// <summary>The map frame (from 1, the first frame the map shows) at which every unit and plate leaves it, or 0 for never (a test option, not in the usage).</summary>
    public int despawnAt { get; private set; }

    /// <summary>The map frame at which the unit nearest the middle of the view is selected, or 0 for never (a test option, not in the usage).</summary>
    public int selectAt { get; private set; }

    /// <summary>The map frame at which the map camera turns to the marching army with the longest road ahead, both ends of its line in view, or 0 for never (a test option, not in the usage).</summary>
    public int viewMarchAt { get; private set; }

    /// <summary>Reads the options; null with <paramref name="error"/> set when one is unknown or has a bad value.</summary>
    public static BattleOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new BattleOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (name)
            {
                case "--units":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxUnits)
                    {
                        error = $"--units needs a whole number from 1 to {MaxUnits}, got '{value}'";
                        return null;
                    }
                    o.units = n;
                    i++;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    {
                        error = $"--seed needs a whole number, got '{value}'";
                        return null;
                    }
                    o.seed = s;
                    i++;
                    break;
                case "--despawn-at":
                case "--select-at":
                case "--view-march-at":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                    {
                        error = $"{name} needs a frame number from 1, got '{value}'";
                        return null;
                    }
                    if (name == "--despawn-at")
                        o.despawnAt = f;
                    else if (name == "--select-at")
                        o.selectAt = f;
                    else
                        o.viewMarchAt = f;
                    i++;
                    break;
                default:
                    error = $"unknown game option '{name}'";
                    return null;
            }
        }
        return o;
    }
}
