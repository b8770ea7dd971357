/*
 * Builds a plain-text message and hands it to an SMTP server or, when no host is configured, saves
 * it as an .eml file. SendAsync makes that choice after the message is complete, so both routes
 * carry the same content. OutboxFolder is consulted only on the file route. Nothing is caught
 * here: a failed connection, login or write reaches the caller.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;
using Musluk.Service.Hosting;

namespace Musluk.Service.Features.Recovery;

/// <summary>Sends mail through SMTP, or writes it to an outbox folder when no SMTP host is set.</summary>
internal sealed class Mailer(ServiceConfig config, ILogger<Mailer> logger)
{
    public async Task SendAsync(string to, string subject, string body)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(config.Mail.From));
        message.To.Add(new MailboxAddress("", to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };

        if (string.IsNullOrEmpty(config.Mail.Host))
        {
            var folder = OutboxFolder();
            Directory.CreateDirectory(folder);
            // The UTC time makes names sort by second, and the GUID keeps two mails of the same
            // second from sharing a file.
            var path = Path.Combine(folder, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
            await message.WriteToAsync(path).ConfigureAwait(false);
            logger.LogInformation("No SMTP host set; mail written to {Path}", path);
            return;
        }

        using var smtp = new SmtpClient();
        await smtp.ConnectAsync(config.Mail.Host, config.Mail.Port, config.Mail.UseTls ? SecureSocketOptions.StartTlsWhenAvailable : SecureSocketOptions.None).ConfigureAwait(false);
        // With no user set, the login is skipped and the message goes out unauthenticated.
        if (!string.IsNullOrEmpty(config.Mail.User))
        {
            await smtp.AuthenticateAsync(config.Mail.User, config.Mail.Password).ConfigureAwait(false);
        }

        await smtp.SendAsync(message).ConfigureAwait(false);
        await smtp.DisconnectAsync(true).ConfigureAwait(false);
    }

    private string OutboxFolder()
    {
        if (!string.IsNullOrEmpty(config.Mail.OutboxFolder))
        {
            return config.Mail.OutboxFolder;
        }

        // The setting may be empty, a bare path or a full connection string;
        // SqliteConnectionString turns each into a form the builder can parse.
        var dataSource = config.IsPostgres ? null : new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(ServiceApp.SqliteConnectionString(config.ConnectionString)).DataSource;
        // PostgreSQL gives null here, and a name such as ":memory:" has no folder, so both fall
        // back to the default database's folder. A data source of /srv/m/app.db gives
        // /srv/m/outbox.
        var beside = string.IsNullOrEmpty(dataSource) || dataSource.StartsWith(':')
            ? Path.GetDirectoryName(ServiceApp.DefaultDatabasePath())!
            : Path.GetDirectoryName(Path.GetFullPath(dataSource))!;
        return Path.Combine(beside, "outbox");
    }
}
