/*
 * Checks the content plan before anything is drawn or encoded, by building it from several seeds
 * and the full cast. The rules tested must hold whatever the seed: varied blocks, no repeated
 * voice lines, an even spread of characters and a fixed number of built-in calls. A cast too small
 * to fill a block must be refused.
 */
using MurmurManor.ContentForge.Cast;
using MurmurManor.ContentForge.Plan;

namespace MurmurManor.ContentForge.Tests;

public sealed class ContentPlanTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    [InlineData(-7)]
    public void EveryBlockHoldsEightDifferentCharactersForAnySeed(int seed)
    {
        var plan = ContentPlan.Build(seed, Troupe.All);

        // Illusions are recast as VoiceEntry with filler values so both lists pass through one
        // check, which reads only Character.
        foreach (var block in plan.Voices.Chunk(8).Concat(plan.Illusions.Chunk(8).Select(b => b.Select(i => new VoiceEntry(i.Index, i.Character, 0, false)).ToArray())))
        {
            Assert.Equal(8, block.Select(e => e.Character).Distinct().Count());
        }
        // The same character never says the same line twice across the voice questions.
        Assert.Equal(plan.Voices.Count, plan.Voices.Select(v => (v.Character, v.Line)).Distinct().Count());
        // Leaving two characters out per block spreads the cast evenly over three blocks.
        var appearances = plan.Voices.GroupBy(v => v.Character).Select(g => g.Count()).ToList();
        Assert.Equal(Troupe.All.Count, appearances.Count);
        // Three blocks of eight are 24 places for ten characters, 2.4 each on average, so an even
        // spread means 2 or 3.
        Assert.InRange(appearances.Min(), 2, 3);
        Assert.InRange(appearances.Max(), 2, 3);
    }

    [Fact]
    public void SevenCallsShipWithTheGameAndTheFirstAlwaysDoes()
    {
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            var calls = ContentPlan.Build(seed, Troupe.All).Calls;
            Assert.Equal(7, calls.Count(c => c.BuiltIn));
            Assert.True(calls[0].BuiltIn);
            Assert.All(calls.Where(c => !c.BuiltIn), c => Assert.StartsWith("server/videos/", c.ClipPath));
        }
    }

    [Fact]
    public void ACastTooSmallForABlockIsRefused()
    {
        // One fewer than the eight different characters a block needs.
        var seven = Troupe.All.Take(7).ToList();

        Assert.Throws<ArgumentException>(() => ContentPlan.Build(1, seven));
    }
}
