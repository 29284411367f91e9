using System.Runtime.CompilerServices;

namespace Dicewright.Core.Rules;

// Four values on the stack, one per pawn. Unlike stackalloc it lets the hot methods that use it be
// recompiled with profile data once they are hot.
[InlineArray(4)]
internal struct Four<T>
{
    private T first;
}
