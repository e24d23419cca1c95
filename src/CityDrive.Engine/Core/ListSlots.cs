using System.Runtime.CompilerServices;

namespace CityDrive.Engine;

/// <summary>A behaviour's index in each of the runtime's per-frame lists.</summary>
[InlineArray(Length)]
internal struct ListSlots
{
    public const int Length = 5;

    private int first;

    /// <summary>In no list.</summary>
    public static ListSlots None
    {
        get
        {
            var slots = default(ListSlots);
            ((Span<int>)slots).Fill(-1);
            return slots;
        }
    }
}
