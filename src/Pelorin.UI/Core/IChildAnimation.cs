namespace Pelorin.UI.Core;

/// <summary>
/// A named animation a component keeps for its children (a transition from its layout). The component only holds
/// and finds them by name; what they play sits above the object tree.
/// </summary>
public interface IChildAnimation
{
    string Name { get; }

    /// <summary>Stops where it is, with no completion (its component is going away).</summary>
    void Cancel();
}
