namespace Quorbel.Client.Match;

/// <summary>
/// One push resolution of an online match, from the push that opened it to the master's end event. Every client
/// opens it at the same point of the room's event order and numbers it alike; the master's events close it.
/// </summary>
public sealed class PushResolution(int number, double openedAt)
{
    /// <summary>Counts the resolutions of a session from 1, the same on every client.</summary>
    public int Number { get; } = number;

    /// <summary>When this client saw the opening push (its own window starts there).</summary>
    public double OpenedAt { get; } = openedAt;

    /// <summary>The verdict was applied: the pushes that joined it are fixed.</summary>
    public bool Judged { get; private set; }

    public bool Right { get; private set; }

    /// <summary>The seats that joined, in relay order (the first one attacks).</summary>
    public IReadOnlyList<int> Joined { get; private set; } = [];

    /// <summary>The seats that pay the wrong-push penalty, with what each penalty did.</summary>
    public Dictionary<int, SeatHit> Penalties { get; } = new();

    /// <summary>A target was set for the attack (the master's pick or the attacker's tap).</summary>
    public bool TargetChosen { get; set; }

    public bool Attacked { get; set; }

    public bool Ended { get; set; }

    // What this client sent as master, so a hand-over sends each step once per client.
    public bool VerdictSent { get; set; }
    public bool TargetSent { get; set; }
    public int SentTarget { get; set; } = -1;
    public bool AttackSent { get; set; }
    public bool EndSent { get; set; }

    public void Judge(IReadOnlyList<int> joined, bool right)
    {
        Joined = joined;
        Right = right;
        Judged = true;
    }
}
