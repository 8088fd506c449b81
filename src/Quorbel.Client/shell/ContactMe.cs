namespace Quorbel.Client.Shell;

/// <summary>The contact mail: the error report's mail without the error code, to the contact address (a setting).</summary>
public sealed class ContactMe
{
    private readonly ClientApp app;

    public ContactMe(ClientApp app) => this.app = app;

    public void SendContact()
    {
        if (app.Get<UIManager>() is { } ui && ui.ReportMailUrl(withErrorCode: false) is { } url) ui.OpenLink(url);
    }
}
