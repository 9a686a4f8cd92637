// Temporary until the debug-log schema lands; removed at the merge.
namespace QM.Data.Protocol
{
    public enum DebugLogLevel { Error = 0, Warn = 1, Info = 2 }
}
