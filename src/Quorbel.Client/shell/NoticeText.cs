using System.Text;
using System.Text.RegularExpressions;
using Quorbel.Engine.Localisation;

namespace Quorbel.Client.Shell;

/// <summary>
/// Notices one player writes for another (clan mails and data events, push messages) and the one the
/// server writes on a clan hand-over carry fixed Korean texts with names in them, and stored mails and
/// older peers rely on those texts as they are. So the writer keeps writing the Korean text, and the
/// reader shows it in its own language: each notice key's Korean entry, read as a pattern, recognises
/// the stored text and gives back its names, which then fill the same key's entry in the reader's
/// language. A text no notice matches (a player's own words) is shown as it is. Season titles the
/// server records in the hall of fame are read the same way.
/// </summary>
public sealed class NoticeText
{
    /// <summary>The keys whose Korean entries are the notices' stored texts.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "k_notice_clan_deleted", "k_notice_clan_disbanded", "k_notice_clan_join_accepted", "k_notice_clan_join_rejected",
        "k_notice_clan_join_request", "k_notice_clan_kicked", "k_notice_clan_master", "k_notice_clan_member_left",
        "k_notice_clan_news", "k_notice_clan_news_brief", "k_notice_clan_news_short", "k_notice_clan_sub_master",
        "k_notice_clan_sub_master_unset", "k_notice_like", "k_notice_like_body", "k_notice_season",
    ];

    private static readonly Regex Placeholder = new(@"\{(\d+)\}", RegexOptions.CultureInvariant);

    private readonly Localization loc;
    private readonly Dictionary<string, (string Korean, Regex Pattern, int Count)> patterns = new(StringComparer.Ordinal);

    public NoticeText(Localization loc) => this.loc = loc ?? throw new ArgumentNullException(nameof(loc));

    /// <summary>The stored (Korean) text of a notice.</summary>
    public string Written(string key, params object?[] args) => loc.FormatIn(Localization.Korean, key, args);

    /// <summary>The text in the selected locale.</summary>
    public string Shown(string? text) => In(loc.SelectedLocale, text);

    /// <summary>The text in the given locale when it is a notice, else the text itself.</summary>
    public string In(int locale, string? text)
    {
        if (string.IsNullOrEmpty(text) || locale == Localization.Korean) return text ?? "";
        foreach (var key in Keys)
        {
            if (PatternOf(key) is not { } p) continue;
            var m = p.Pattern.Match(text);
            if (!m.Success) continue;
            var args = new object?[p.Count];
            for (var i = 0; i < p.Count; i++) args[i] = m.Groups["a" + i].Value;
            return loc.FormatIn(locale, key, args);
        }
        return text;
    }

    // Built from the Korean entry each time that entry changes (tables can be reloaded).
    private (string Korean, Regex Pattern, int Count)? PatternOf(string key)
    {
        if (loc.Lookup(Localization.Korean, key) is not { } korean) return null;
        if (patterns.TryGetValue(key, out var known) && known.Korean == korean) return known;
        var regex = new StringBuilder("^");
        var seen = new HashSet<int>();
        var at = 0;
        foreach (System.Text.RegularExpressions.Match m in Placeholder.Matches(korean))
        {
            regex.Append(Regex.Escape(korean[at..m.Index]));
            var n = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // A name used twice must be the same name both times.
            regex.Append(seen.Add(n) ? $"(?<a{n}>.*?)" : $@"\k<a{n}>");
            at = m.Index + m.Length;
        }
        regex.Append(Regex.Escape(korean[at..])).Append('$');
        var count = seen.Count == 0 ? 0 : seen.Max() + 1;
        var built = (korean, new Regex(regex.ToString(), RegexOptions.Singleline | RegexOptions.CultureInvariant), count);
        patterns[key] = built;
        return built;
    }
}
