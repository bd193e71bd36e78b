namespace Pelorin.UI.Core;

/// <summary>
/// A gear as the object it sits on sees it: one property held per page of a controller. The object tells it when
/// that property changes from outside and when a controller changes page; the gears themselves sit above the tree.
/// </summary>
public interface IGear
{
    /// <summary>The controller whose page picks the value.</summary>
    Controller Controller { get; }

    /// <summary>Writes the current page's value to the object.</summary>
    void Apply();

    /// <summary>The property changed from outside: the page shown remembers the new value.</summary>
    void UpdateState();

    /// <summary>Whether the object may show on the current page (only a display gear ever says no).</summary>
    bool AllowsDisplay { get; }
}

/// <summary>An object's gear slots, one per property a gear can hold.</summary>
public static class GearSlot
{
    public const int Display = 0, XY = 1, Size = 2, Look = 3, Color = 4, Text = 5, Icon = 6, Count = 7;
}
