namespace Quorbel.Server.Backend.Accounts;

/// <summary>
/// One player's account as stored. Object and array members of the record (skin, clan, stats, quest,
/// shop, item, myGood) are kept as JSON text.
/// </summary>
public sealed class AccountRecord
{
    public string Uid { get; set; } = "";
    public string Nick { get; set; } = "";
    public string NickKey { get; set; } = "";
    public string NickColor { get; set; } = "#FFFFFF";
    public string Ip { get; set; } = "";
    public string ClanId { get; set; } = "";
    public string Msg { get; set; } = "";
    public string Skin { get; set; } = "{}";
    public string Clan { get; set; } = "{}";
    public string Stats { get; set; } = "{}";
    public string Quest { get; set; } = "{}";
    public string Shop { get; set; } = "{}";
    public string Item { get; set; } = "[]";
    public string MyGood { get; set; } = "[]";
    public long Pin { get; set; }
    public long Gender { get; set; }
    public long Glove { get; set; }
    public long Flag { get; set; }
    public long Exp { get; set; }
    public long Level { get; set; }
    public long Gpoint { get; set; }
    public long Spoint { get; set; }
    public long Tier { get; set; }
    public long Gold { get; set; }
    public long Gem { get; set; }
    public long Energy { get; set; }
    public long GoldKey { get; set; }
    public long Speaker { get; set; }
    public long Ads { get; set; }
    public long Per { get; set; }
    public double Speed { get; set; }
    public long Win { get; set; }
    public long Combo { get; set; }
    public long Rank { get; set; }
    public double RankPer { get; set; }
    public long TotalPlay { get; set; }
    public long Good { get; set; }
    public long Day { get; set; }
    public long RequestOn { get; set; } = 1;
    public long PushOn { get; set; } = 1;
    public bool Admin { get; set; }
    public bool IsAnonymous { get; set; }
    public string PushToken { get; set; } = "";
    public string CreatedAt { get; set; } = "";

    /// <summary>Server-local date ("yyyy-MM-dd") of the last sign-in; a new date starts a new daily cycle step.</summary>
    public string LastLoginDate { get; set; } = "";

    /// <summary>1 when rewards are owed that no balance save counted in yet (read only, not stored as such).</summary>
    public long Owes { get; set; }
}
