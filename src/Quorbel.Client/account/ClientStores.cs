using Quorbel.Client.Shell;

namespace Quorbel.Client.Account;

/// <summary>
/// The per-client stores that outlive screen loads: the profile store with its picture tables (held by
/// the client), the downloaded bundle pictures and the sign-in providers (persistent managers of the
/// client's registry, made on first use), so every part reaches the same ones.
/// </summary>
public static class ClientStores
{
    /// <summary>The client's profile store (<see cref="ClientApp.Db"/>).</summary>
    public static DBManager DB(this ClientApp app) => app.Db;

    public static ImageDB ImageDb(this ClientApp app) => app.Db.ImageDb;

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
