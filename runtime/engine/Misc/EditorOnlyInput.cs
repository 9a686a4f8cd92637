using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Keyboard shortcuts of the editor: none in a player build.</summary>
public static class EditorOnlyInput
{
    public static bool HandleKeyDown(Key keyCode) => false;
}
