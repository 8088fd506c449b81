using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Auth;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Clans;

/// <summary>
/// A deleted user leaves its clan for good: no ghost member, and a master's clan passes on with the
/// notices a master's hand-over sends (a mail and a "SetMaster" data event); a clan left empty is
/// deleted with its chat.
/// </summary>
public sealed class ClanUserCleanup : IUserDeletedHandler
{
    private readonly IClanStore clans;
    private readonly RealtimeTree tree;
    private readonly TimeProvider time;
    private readonly ILogger<ClanUserCleanup> logger;

    public ClanUserCleanup(IClanStore clans, RealtimeTree tree, TimeProvider time, ILogger<ClanUserCleanup> logger)
    {
        this.clans = clans;
        this.tree = tree;
        this.time = time;
        this.logger = logger;
    }

    public async Task OnUserDeletedAsync(string uid, CancellationToken ct)
    {
        var handover = await clans.RemoveDeletedUserAsync(uid, ct);
        if (handover is null)
            return;
        if (handover.Deleted)
        {
            tree.Remove(RtdbPath.Root.Child(RtdbNodes.ClanMessages).Child(handover.ClanId));
            logger.LogInformation("Clan {Clan} deleted with its last member {Uid}", handover.ClanId, uid);
            return;
        }
        if (handover.NewMasterId is not { } heir)
            return;
        // The same Korean texts a master's client writes: clients recognise them and show them in the reader's language.
        var mail = MailRecord.CreateMessage(heir, uid, handover.ClanName,
            "[" + handover.ClanName + "] 의 새로운 소식입니다!", handover.NewMasterNick + "님이 클랜 마스터가 되었습니다", time.GetUtcNow().ToUnixTimeSeconds());
        tree.Push(RtdbPath.Root.Child(RtdbNodes.MailList).Child(heir), mail);
        tree.Set(RtdbPath.Root.Child(RtdbNodes.DataEvent).Child(heir), new JsonObject { ["action"] = "SetMaster" });
        logger.LogInformation("Clan {Clan} passed from deleted user {Uid} to {Heir}", handover.ClanId, uid, heir);
    }
}
