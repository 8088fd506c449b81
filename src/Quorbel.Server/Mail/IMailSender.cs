using MimeKit;

namespace Quorbel.Server.Mail;

/// <summary>Sends a finished mail: through SMTP when configured, otherwise into the outbox folder.</summary>
public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct = default);
}
