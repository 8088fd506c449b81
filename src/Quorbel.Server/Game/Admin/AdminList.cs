using Quorbel.Server.Game.Content;

namespace Quorbel.Server.Game.Admin;

/// <summary>
/// Administrator accounts as the operator names them: the configuration list
/// "Quorbel:Game:AdminUserIds" (appsettings.json or environment) together with the optional content
/// file "game/admins.json" ({"adminUserIds": [...]}). No client request can change either.
/// </summary>
public sealed class AdminList(IReadOnlyCollection<string> configured, GameContentFolder content)
{
    public const string FileName = "admins.json";

    public IReadOnlySet<string> Current()
    {
        var ids = new HashSet<string>(configured, StringComparer.Ordinal);
        if (File.Exists(content.PathOf(FileName)))
        {
            ids.UnionWith(ContentJson.List<string>(content.ReadObject(FileName), "adminUserIds", FileName));
        }
        return ids;
    }
}
