namespace Quorbel.Server.Hosting;

/// <summary>Outgoing mail. Without a host, mails are written to the outbox folder of the data folder.</summary>
public sealed class SmtpOptions
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public bool UseStartTls { get; set; } = true;
    public string? UserName { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "Quorbel <no-reply@quorbel.local>";

    public bool IsConfigured => !string.IsNullOrWhiteSpace(Host);
}
