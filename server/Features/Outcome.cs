using QM.Data.Common;

namespace QM.Server.Features;

/// <summary>The <c>Result</c> records of the feature replies.</summary>
internal static class Outcome
{
    public static Result Ok() => new() { Success = true };

    public static Result Refusal(ErrorCode code, string extra = "") => new() { Success = false, ErrorCode = code, Extra = extra };
}
