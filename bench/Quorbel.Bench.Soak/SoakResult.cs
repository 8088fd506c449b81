/*
 * Turns the clients of a soak match into a report. Agree, Disagree and Hang choose the outcome and
 * all pass through Make, which copies each client's record; Reference, Count and Has then read the
 * first record alone.
 */
namespace Quorbel.Bench.Soak;

/// <summary>How one soak match went: agreement, the first disagreement, or where it hung, with the lines each client applied.</summary>
public sealed record SoakResult(SoakPlan Plan, SoakOutcome Outcome, string Detail, IReadOnlyList<IReadOnlyList<string>> Records, IReadOnlyList<string> Errors, bool MasterGone = false)
{
    /// <summary>Lines of the first client that stayed to the end (the reference of the comparison).</summary>
    public IReadOnlyList<string> Reference => Records.Count > 0 ? Records[0] : [];

    public int Count(string prefix) => Reference.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public bool Has(string part) => Reference.Any(l => l.Contains(part, StringComparison.Ordinal));

    public static SoakResult Agree(SoakPlan plan, IReadOnlyList<SoakClient> clients) => Make(plan, SoakOutcome.Agree, "", clients);

    public static SoakResult Disagree(SoakPlan plan, string detail, IReadOnlyList<SoakClient> clients) => Make(plan, SoakOutcome.Disagree, detail, clients);

    public static SoakResult Hang(SoakPlan plan, string detail, IReadOnlyList<SoakClient> clients)
    {
        // Clients still present are described by state and last three record lines, which shows
        // where each one stopped.
        var where = string.Join("; ", clients.Where(c => !c.Gone).Select(c =>
            $"{c.UserId}: {c.Gm.gameState}, live {c.Gm.IsLive}, relay {c.Relay.State}, last [{string.Join(" / ", c.Record.TakeLast(3))}]"));
        return Make(plan, SoakOutcome.Hang, detail + " — " + where, clients);
    }

    private static SoakResult Make(SoakPlan plan, SoakOutcome outcome, string detail, IReadOnlyList<SoakClient> clients)
    {
        // Clients that stayed come first, so Records[0] belongs to one that left only if all have
        // gone.
        var ordered = clients.Where(c => !c.Gone).Concat(clients.Where(c => c.Gone)).ToList();
        // The user id prefix keeps the same error from two clients distinct; the list stops at 20.
        return new SoakResult(plan, outcome, detail,
            ordered.Select(c => (IReadOnlyList<string>)c.Record.ToList()).ToList(),
            clients.SelectMany(c => c.Log.Errors.Select(e => c.UserId + ": " + e)).Distinct().Take(20).ToList(),
            clients.Any(c => c.Gone));
    }
}
