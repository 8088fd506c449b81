using System.Text.Json.Nodes;

namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// A mail as it is stored in a mailbox ("MailList/&lt;recipient&gt;"): the one shape every writer uses, the
/// clients' mailbox and clan notices as well as the server's reward mails and hand-over notices.
/// </summary>
public static class MailRecord
{
    public const string Message = "message";
    public const string NoReward = "none";

    public static JsonObject Create(string recipientId, string? senderId, string? senderNick, string mailType, string title, string body,
        string rewardType, int rewardValue, string rewardTitle, long timeStamp) => new()
    {
        ["recipient_id"] = recipientId,
        ["sender_id"] = senderId,
        ["sender_nick"] = senderNick,
        ["mail_type"] = mailType,
        ["title"] = title,
        ["body"] = body,
        ["reward_type"] = rewardType,
        ["reward_value"] = rewardValue,
        ["reward_title"] = rewardTitle,
        ["reward_done"] = false,
        ["read"] = false,
        ["timeStamp"] = timeStamp,
    };

    /// <summary>A message with no reward.</summary>
    public static JsonObject CreateMessage(string recipientId, string? senderId, string? senderNick, string title, string body, long timeStamp) =>
        Create(recipientId, senderId, senderNick, Message, title, body, NoReward, 0, NoReward, timeStamp);
}
