using Quorbel.Bench.Soak;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// Seeded matches of the agreement soak, one per hard case: several clients over the in-process relay with a
/// jittering wire must apply the very same match, line for line, and all reach its end.
/// </summary>
public class AgreementSoakTests
{
    [Fact]
    public void Pushes_at_the_edge_of_the_window_are_judged_once_for_every_client_despite_the_jitter()
    {
        var r = Agreed(new SoakPlan { Seed = 4101, People = 4, EdgePushRate = 0.5, Hp = 120 });
        Assert.Contains(r.Reference, l => l.StartsWith("verdict ", StringComparison.Ordinal) && l.Contains(',', StringComparison.Ordinal));
    }

    [Fact]
    public void A_push_in_the_resolutions_tail_is_shown_but_never_judged()
    {
        var r = Agreed(new SoakPlan { Seed = 4202, People = 3, Computers = 1, EdgePushRate = 0.6, Items = true, Hp = 120 });
        var late = r.Reference.Where(l => l.Contains(" late ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(late);
        // A late push neither opens nor joins a resolution: the next line about that resolution is its own verdict's consequences.
        foreach (var line in late)
        {
            var number = line.Split(' ')[^1];
            Assert.Single(r.Reference, l => l.StartsWith($"verdict {number} ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(SoakFault.Leave)]
    [InlineData(SoakFault.Cut)]
    public void The_master_going_during_a_resolution_has_it_completed_once_on_every_client(SoakFault fault)
    {
        var r = Agreed(new SoakPlan { Seed = 4303, People = 3, Computers = 1, Fault = fault, FaultAfterResolutions = 1, FaultDuringResolution = true });
        Assert.True(r.MasterGone);
        Assert.Contains(r.Reference, l => l == "dead 0");                   // the master's seat died by the new master's event
        var ends = r.Reference.Where(l => l.StartsWith("end ", StringComparison.Ordinal)).ToList();
        Assert.Equal(ends.Distinct().Count(), ends.Count);                  // each resolution ended once
    }

    [Fact]
    public void A_death_that_decides_the_match_ends_it_with_one_outcome_everywhere()
    {
        var r = Agreed(new SoakPlan { Seed = 4404, People = 3, Hp = 60 });
        var over = r.Reference.Select((l, i) => (l, i)).Single(x => x.l.StartsWith("over ", StringComparison.Ordinal)).i;
        Assert.StartsWith("dead ", r.Reference.Take(over).Last(l => !l.StartsWith("seats ", StringComparison.Ordinal)));
        Assert.All(r.Records, record => Assert.StartsWith("outcome ", record[^1]));
    }

    private static SoakResult Agreed(SoakPlan plan)
    {
        var r = SoakMatch.Run(plan);
        Assert.True(r.Outcome == SoakOutcome.Agree, $"{plan}: {r.Outcome} {r.Detail}");
        return r;
    }
}
