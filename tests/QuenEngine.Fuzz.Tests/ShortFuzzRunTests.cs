using QuenEngine.Fuzz;

namespace QuenEngine.Fuzz.Tests;

/// <summary>A brief fixed-seed run of every fuzz target; the long runs are in the README.</summary>
public class ShortFuzzRunTests
{
    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_are_handled_without_escaping_errors(string name)
    {
        var target = FuzzTargets.All.Single(t => t.Name == name);
        var report = FuzzRunner.Run(target, iterations: 400, seed: 7);
        Assert.Empty(report.Findings);
        // The mutations must reach the checks: most inputs are refused with an error line, some pass.
        // Module images are refused by their signature, which the target checks on every input itself;
        // token streams log nothing (their coverage is checked with the token tests).
        if (name is not ("module-image" or "startup-tokens"))
            Assert.InRange(report.Rejected, 1, report.Inputs - 1);
    }

    [Fact]
    public void Inputs_replay_from_seed_and_iteration()
    {
        byte[] seed = "{\"a\": [1, 2, {\"b\": \"c\"}]}"u8.ToArray();
        Assert.Equal(new Mutator(3, 41).MutateJson(seed), new Mutator(3, 41).MutateJson(seed));
        var distinct = Enumerable.Range(0, 50).Select(i => Convert.ToHexString(new Mutator(3, i).MutateJson(seed))).Distinct().Count();
        Assert.True(distinct > 25, $"only {distinct} distinct inputs out of 50");
    }

    [Fact]
    public void Inputs_replay_in_another_process()
    {
        // A per-process salted seed (HashCode.Combine) passes the in-process replay check above but
        // draws other inputs in every run; these first draws are what every process must see.
        Assert.Equal([1_161_916_717, 1_133_140_305], new[] { Mutator.Mix(3, 41), Mutator.Mix(7, 0) });
        Assert.Equal(new Random(Mutator.Mix(3, 41)).Next(1000), new Mutator(3, 41).Next(1000));
    }

    [Theory]
    [InlineData("1e308")]
    [InlineData("-1e39")]
    [InlineData("1e999")]
    public void Start_up_template_reader_and_serializer_agree_on_overflowing_floats(string number)
    {
        // Both readers take the overflow as an infinity; comparing them must not trip over writing it back.
        string template = "{ \"name\": \"Bar\", \"sizeDelta\": [200, 20], " +
            "\"image\": { \"sprite\": \"bar_fill\", \"type\": \"Filled\", \"fillAmount\": " + number + " } }";
        var target = FuzzTargets.All.Single(t => t.Name == "startup-reader-template");
        Assert.Null(target.Run(System.Text.Encoding.UTF8.GetBytes(template)));
    }

    [Fact]
    public void A_target_that_throws_is_reported_with_its_input()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quen-fuzz-tests", Guid.NewGuid().ToString("N"));
        var broken = new FuzzTarget("broken", () => [new byte[] { 1, 2, 3 }], (m, s) => m.MutateBytes(s),
            input => input.Length > 2 ? throw new IndexOutOfRangeException("boom") : null);
        var report = FuzzRunner.Run(broken, 30, 1, dir);
        Assert.NotEmpty(report.Findings);
        Assert.Contains("escaped System.IndexOutOfRangeException: boom", report.Findings[0]);
        Assert.NotEmpty(Directory.GetFiles(dir));
    }
}
