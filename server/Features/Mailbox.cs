using System.Globalization;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Server.Content.Schema;
using QM.Server.Features.Schema;

namespace QM.Server.Features;

/// <summary>
/// A player's mail: sending, collecting, the unread count and housekeeping. A mail is unread
/// while it is neither collected nor expired; it expires at its <c>expiry_date</c>.
/// </summary>
internal static class Mailbox
{
    /// <summary>The player record the mail is kept under.</summary>
    public const string Key = "mail";

    public static bool IsExpired(IngameMail mail, long now) => now >= mail.ExpiryDate;

    public static bool IsUnread(IngameMail mail, long now) => !mail.Collected && !IsExpired(mail, now);

    public static int Unread(MailboxRecord box, long now) => box.Mail.Count(m => IsUnread(m, now));

    /// <summary>Puts a new mail into the box and makes room as the content allows; the mail sent.</summary>
    public static IngameMail Send(MailboxRecord box, MailConfig config, string title, string text, Rewards? rewards, long now, long expiry)
    {
        var mail = new IngameMail
        {
            MailId = "m" + (++box.NextNumber).ToString(CultureInfo.InvariantCulture),
            Title = title,
            Text = text,
            Rewards = rewards?.Clone() ?? new Rewards(),
            ReceivedDate = now,
            ExpiryDate = expiry,
        };
        box.Mail.Add(mail);
        Prune(box, config, now);
        return mail;
    }

    /// <summary>Sends a mail of the content, expiring after its lifetime.</summary>
    public static IngameMail Send(MailboxRecord box, MailConfig config, MailTemplate template, long now) =>
        Send(box, config, template.Title, template.Text, template.Rewards, now, now + template.LifetimeMs);

    /// <summary>
    /// Drops collected or expired mail once its expiry lies <c>keep_after_expiry_ms</c> behind, then
    /// the oldest collected or expired mail while the box holds more than <c>max_mail</c>, then the
    /// oldest mail of all.
    /// </summary>
    public static void Prune(MailboxRecord box, MailConfig config, long now)
    {
        var keep = box.Mail.Where(m => IsUnread(m, now) || now < m.ExpiryDate + config.KeepAfterExpiryMs).ToList();
        int max = Math.Max(1, config.MaxMail);
        while (keep.Count > max)
        {
            int stale = keep.FindIndex(m => !IsUnread(m, now));
            keep.RemoveAt(stale >= 0 ? stale : 0);
        }
        if (keep.Count == box.Mail.Count)
            return;
        box.Mail.Clear();
        box.Mail.Add(keep);
    }

    /// <summary>
    /// Collects the named mail: unknown, collected and expired ids are skipped, an id named twice
    /// counts once. The rewards of the collected mail, summed per type; how many were collected.
    /// </summary>
    public static (Rewards Rewards, int Collected) Collect(MailboxRecord box, IEnumerable<string> ids, long now)
    {
        var total = new Rewards();
        int collected = 0;
        foreach (var id in ids)
        {
            var mail = box.Mail.FirstOrDefault(m => m.MailId == id);
            if (mail == null || !IsUnread(mail, now))
                continue;
            mail.Collected = true;
            collected++;
            RewardMath.AddInto(total, mail.Rewards);
        }
        return (total, collected);
    }

    /// <summary>The box as the client lists it: every kept mail in arrival order.</summary>
    public static Inbox ToInbox(MailboxRecord box)
    {
        var inbox = new Inbox();
        inbox.Mail.Add(box.Mail.Select(m => m.Clone()));
        return inbox;
    }
}
