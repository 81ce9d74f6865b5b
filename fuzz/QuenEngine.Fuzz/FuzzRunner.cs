/*
 * Feeds mutated seeds to one target and gathers what went wrong. Run picks a seed, mutates it,
 * calls target.Run while counting logged errors, and turns a returned message or an escaped
 * exception into a finding. Console logging is switched off and stays off afterwards.
 */
using QuenEngine.Platform.Logging;

namespace QuenEngine.Fuzz;

/// <summary>Runs targets for a fixed number of inputs from a fixed seed; findings are saved for replay.</summary>
public static class FuzzRunner
{
    public static FuzzReport Run(FuzzTarget target, int iterations, int seed = 1, string? findingsDir = null)
    {
        Log.ConsoleEnabled = false;
        var seeds = target.Seeds();
        var findings = new List<string>();
        int rejected = 0;
        for (int i = 0; i < iterations; i++)
        {
            // Built from seed and i alone, so one input can be reproduced without replaying the
            // earlier ones. The seed index must be drawn before Mutate draws anything.
            var mutator = new Mutator(seed, i);
            byte[] input = target.Mutate(mutator, seeds[mutator.Next(seeds.Count)]);
            string? problem;
            int errors = 0;
            void Count(LogEntry e)
            {
                if (e.Level == LogLevel.Error)
                    errors++;
            }
            Log.LineLogged += Count;
            try
            {
                problem = target.Run(input);
            }
            catch (Exception e)
            {
                problem = "escaped " + e.GetType().FullName + ": " + e.Message;
            }
            finally
            {
                Log.LineLogged -= Count;
            }
            // Counts inputs, not lines: three errors from one input add one.
            if (errors > 0)
                rejected++;
            if (problem == null)
                continue;
            string where = "";
            if (findingsDir != null)
            {
                Directory.CreateDirectory(findingsDir);
                where = Path.Combine(findingsDir, $"{target.Name}-seed{seed}-{i}.bin");
                // Written after the target ran, so target.Run must leave its input array
                // unchanged.
                File.WriteAllBytes(where, input);
                where = " (input: " + where + ")";
            }
            findings.Add($"{target.Name} #{i} seed {seed}: {problem}{where}");
            if (findings.Count >= 20)
                break;
        }
        return new FuzzReport(target.Name, iterations, rejected, findings);
    }
}
