using MimeKit;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Mail;

/// <summary>Writes each mail as an .eml file (owner-only) into the data folder's mail-outbox, for a server without SMTP.</summary>
public sealed class OutboxMailSender : IMailSender
{
    private readonly string folder;
    private readonly TimeProvider time;

    public OutboxMailSender(ServerPaths paths, TimeProvider time)
    {
        folder = paths.MailOutboxFolder;
        this.time = time;
    }

    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        Directory.CreateDirectory(folder);
        var name = $"{time.GetUtcNow():yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        await using var stream = SecretFile.Create(Path.Combine(folder, name));
        await message.WriteToAsync(stream, ct);
    }
}
