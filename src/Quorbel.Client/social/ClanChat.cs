using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>The clan channel: the lines of the player's clan under "ClanMessages"/clan id, its last 10 listened to.</summary>
public sealed class ClanChat : IOlderPages, Clan.IClanChat
{
    public const double SettleSeconds = 1;

    private readonly ClientApp app;
    private readonly ChatManager manager;
    private readonly SocialDb db;
    private IDisposable? listener;
    private bool settled;

    public ClanChat(ClientApp app, ChatManager manager, SocialDb db)
    {
        this.app = app;
        this.manager = manager;
        this.db = db;
    }

    public IDbReference? reference { get; private set; }
    public IDbReference? Reference => reference;
    public string? firstKey { get; set; }

    /// <summary>The clan tab's dot.</summary>
    public Node? notify { get; set; }

    /// <summary>Whether a profile clan id names a clan (the account record says "none" for no clan).</summary>
    public static bool HasClan(string? clanId) => !string.IsNullOrWhiteSpace(clanId) && clanId != "none";

    /// <summary>Listens to the clan's lines (at the lobby start and on joining a clan).</summary>
    public void InitClanChat()
    {
        var clanId = app.DB().clan_id;
        if (!HasClan(clanId))
        {
            db.Log.Log("가입된 클랜 없음");
            return;
        }
        var path = $"{SocialDb.ClanMessages}/{clanId}";
        if (reference?.Path == path) return;
        RemoveClanChatEvent();
        if (db.At(path) is not { } node) return;
        reference = node;
        settled = false;
        listener = node.LimitToLast(ChatManager.PageSize).ListenChildAdded(OnNew, e => db.Log.LogError("ClanMessages: " + e));
        app.Host.Start(CO_Settle(node), manager.View.Root);
    }

    // The listener first reports the lines already there; those are not news.
    private IEnumerator CO_Settle(IDbReference node)
    {
        yield return Wait.Seconds(SettleSeconds);
        if (reference == node) settled = true;
    }

    public IEnumerator CO_ShowLastPage()
    {
        if (reference is null) yield break;
        var read = db.Read(reference.LimitToLast(ChatManager.PageSize), "clan chat");
        yield return read;
        if (!read.IsSuccess) yield break;
        var lines = read.Result!.Children;
        foreach (var line in lines)
            if (line.Value is JsonObject record) manager.CreateMessage(record, line.Key);
        firstKey = lines.Count > 0 ? lines[0].Key : null;
        manager.isCheckScrollRect = true;
        db.Log.Log("OpenClanChat 로드 완료");
    }

    private void OnNew(DbSnapshot snapshot)
    {
        if (!settled || snapshot.Value is not JsonObject record) return;
        if (manager.open_type != ChatManager.ClanType || !manager.isOpen) notify?.SetActive(true);
        else manager.AddLive(record, snapshot.Key);
    }

    /// <summary>Appends a line to the clan's channel (nothing when no clan is known).</summary>
    public void Append(JsonObject record)
    {
        if (reference is null) return;
        db.Append(reference.Path, record);
    }

    /// <summary>The master deleted the clan: every stored line goes, and the channel is forgotten.</summary>
    public void DeleteClanChat()
    {
        if (reference is null) return;
        var path = reference.Path;
        RemoveClanChatEvent();
        db.Remove(path);
    }

    /// <summary>The player is no longer in the clan: stop listening and forget the channel.</summary>
    public void RemoveClanChatEvent()
    {
        listener?.Dispose();
        listener = null;
        reference = null;
        firstKey = null;
        settled = false;
    }
}
