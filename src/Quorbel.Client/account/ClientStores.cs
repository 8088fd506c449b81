using Quorbel.Client.Shell;

namespace Quorbel.Client.Account;

/// <summary>
/// The per-client stores that outlive screen loads: the profile store with its picture tables, the
/// downloaded bundle pictures and the sign-in providers. They are persistent managers of the client's
/// registry, made on first use, so every part reaches the same ones.
/// </summary>
public static class ClientStores
{
    public static DBManager DB(this ClientApp app)
    {
        if (!app.Host.Managers.Has<DBManager>())
        {
            var db = new DBManager(app.ImageDb(), app.Host.Log);
            app.Host.Managers.Register(db, persistent: true);
            app.ReportProfile = () => new ReportProfile(db.id ?? "", db.res_nick ?? "", db.token, db.providerId ?? "", db.isAnonymous);
        }
        return app.Host.Managers.Get<DBManager>()!;
    }

    public static ImageDB ImageDb(this ClientApp app) => GetOrAdd(app, () => new ImageDB());

    public static BundlePictures Pictures(this ClientApp app) => GetOrAdd(app, () => new BundlePictures());

    /// <summary>The platform sign-in providers; none unless the composition registered them (the desktop has none).</summary>
    public static SignInProviders Providers(this ClientApp app) => GetOrAdd(app, () => new SignInProviders());

    /// <summary>The user's data folder: where the settings file lives, else a folder under the temporary files.</summary>
    public static string DataFolder(this ClientApp app) =>
        app.Host.Settings.FilePath is { } file && Path.GetDirectoryName(Path.GetFullPath(file)) is { Length: > 0 } dir
            ? dir
            : Path.Combine(Path.GetTempPath(), "quorbel");

    public static string BundleCacheFolder(this ClientApp app) => Path.Combine(app.DataFolder(), "bundle-cache");

    private static T GetOrAdd<T>(ClientApp app, Func<T> make) where T : class
    {
        if (!app.Host.Managers.Has<T>()) app.Host.Managers.Register(make(), persistent: true);
        return app.Host.Managers.Get<T>()!;
    }
}
