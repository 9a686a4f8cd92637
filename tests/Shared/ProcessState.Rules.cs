/*
 * Clears the I18N statics as the rules layer's share of ProcessState.Reset.
 */
using QM.Rules;

namespace QM.Tests;

public static partial class ProcessState
{
    static partial void ResetRules() => I18N.Reset();
}
