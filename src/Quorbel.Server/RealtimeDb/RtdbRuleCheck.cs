namespace Quorbel.Server.RealtimeDb;

/// <summary>One condition of the rule table: null grants, any text refuses and says why.</summary>
public delegate string? RtdbRuleCheck(RtdbRuleContext context);
