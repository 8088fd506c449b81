namespace Quorbel.Bench.Soak;

/// <summary>One seeded match of the soak: who sits, with which options, how the wire jitters and what befalls the master.</summary>
public sealed record SoakPlan
{
    public required int Seed { get; init; }

    /// <summary>People at the table, each a client of its own (2–4).</summary>
    public required int People { get; init; }

    /// <summary>Computer players the master plays for.</summary>
    public int Computers { get; init; }

    public bool Team { get; init; }

    public bool Items { get; init; }

    public int CardType { get; init; }

    /// <summary>Each room event spends 0 to this many frames (1/60 s) on the wire to each client, drawn per event.</summary>
    public int MaxDelayFrames { get; init; } = 12;

    public SoakFault Fault { get; init; }

    /// <summary>The fault strikes once the master has seen this many push resolutions open...</summary>
    public int FaultAfterResolutions { get; init; } = 2;

    /// <summary>...and, when true, while one of them is still open (before its end event).</summary>
    public bool FaultDuringResolution { get; init; }

    /// <summary>Hit points of every seat (low values end matches sooner).</summary>
    public int Hp { get; init; } = 160;

    /// <summary>How keenly people ring again near the end of another's push window (per frame, 0–1).</summary>
    public double EdgePushRate { get; init; } = 0.08;

    public int Seats => People + Computers;

    /// <summary>The plan a seed stands for: every case of the soak is drawn from it.</summary>
    public static SoakPlan FromSeed(int seed)
    {
        var r = new Random(seed);
        var team = r.Next(4) == 0;
        int people, computers;
        if (team)
        {
            people = r.Next(2, 5);
            computers = 4 - people;
        }
        else
        {
            people = r.Next(2, 5);
            computers = r.Next(0, 4 - people + 1);
        }
        var faultDraw = r.Next(8);
        var fault = faultDraw switch
        {
            0 => SoakFault.Leave,
            1 => SoakFault.Disconnect,
            2 => SoakFault.Cut,
            _ => SoakFault.None,
        };
        return new SoakPlan
        {
            Seed = seed,
            People = people,
            Computers = computers,
            Team = team,
            Items = r.Next(2) == 0,
            CardType = r.Next(3),
            MaxDelayFrames = 12,
            Fault = fault,
            FaultAfterResolutions = r.Next(1, 4),
            FaultDuringResolution = r.Next(2) == 0,
            Hp = 100 + 20 * r.Next(0, 5),
            EdgePushRate = r.Next(3) == 0 ? 0.3 : 0.05,
        };
    }

    public override string ToString() =>
        $"seed {Seed}: {People} people + {Computers} computers{(Team ? ", teams" : "")}{(Items ? ", items" : "")}, cards {CardType}, hp {Hp}, delay 0-{MaxDelayFrames} frames"
        + (Fault == SoakFault.None ? "" : $", master {Fault} after {FaultAfterResolutions} resolution(s){(FaultDuringResolution ? " during one" : "")}");
}
