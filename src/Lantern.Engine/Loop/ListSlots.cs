using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>Where a behaviour sits in each of the three moment lists (−1: not in it), kept inside the behaviour.</summary>
[InlineArray(3)]
internal struct ListSlots
{
    int mFirst;

    internal static ListSlots NONE
    {
        get
        {
            var s = new ListSlots();
            s[0] = s[1] = s[2] = -1;
            return s;
        }
    }
}
