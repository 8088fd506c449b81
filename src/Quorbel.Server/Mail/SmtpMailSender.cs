/*
 * Sends each mail over its own SMTP connection, signing in only when a user name is set; a failure
 * at any step reaches the caller as an exception.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Mail;

public sealed class SmtpMailSender : IMailSender
{
    private readonly SmtpOptions options;

    public SmtpMailSender(ServerOptions options) => this.options = options.Smtp;

    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        using var client = new SmtpClient();
        // StartTls makes connecting fail if the server doesn't offer STARTTLS; Auto lets MailKit
        // choose.
        await client.ConnectAsync(options.Host!, options.Port,
            options.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto, ct);
        if (!string.IsNullOrEmpty(options.UserName))
        {
            await client.AuthenticateAsync(options.UserName, options.Password ?? string.Empty, ct);
        }
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
