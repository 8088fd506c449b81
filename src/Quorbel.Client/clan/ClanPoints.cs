/*
 * Starts a sequence that posts the points with the player's and the clan's id, and returns its
 * handle at once, before the backend has answered.
 */
using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>Adds a finished match's points to the player's clan; the answer is only logged.</summary>
public sealed class ClanPoints(ClientApp app, UIManager ui, DBManager db)
{
    public const string AddPointPath = "/Quorbel_24/CLAN/AddPoint.php";

    public SequenceHandle ClanAddPoint(string clan_id, int point) => app.Host.Start(CO_ClanAddPoint(clan_id, point), ui.View.Root);

    private IEnumerator CO_ClanAddPoint(string clan_id, int point)
    {
        ui.OpenMiniLoading();
        app.Sound.Click();
        var call = app.Backend.Post(AddPointPath, new BackendForm { { "id", db.id ?? "" }, { "clan_id", clan_id }, { "cpoint", point } });
        yield return call;
        // Both outcomes only log and then fall through, so the small loading sign opened above is
        // closed after a failure too.
        if (call.IsSuccess) app.Host.Log.Log("ClanAddPoint: " + call.Word);
        else app.Host.Log.LogError("ClanAddPoint failed: " + call.Error);
        ui.CloseMiniLoading();
    }
}
