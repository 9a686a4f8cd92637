using QM.Data.Protocol;
using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>What the mail dialog shows.</summary>
public sealed class MailDialogContext : BaseDialogContext
{
    public IngameMail? Mail;
}
