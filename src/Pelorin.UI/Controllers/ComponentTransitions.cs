/*
 * Treats transitions as ordinary named animations, so looking up a name that belongs to another
 * kind of animation gives null, not an error.
 */
namespace Pelorin.UI.Controllers;

/// <summary>A component's transitions, kept among its <see cref="GComponent.Animations"/>.</summary>
public static class ComponentTransitions
{
    public static Transition? GetTransition(this GComponent component, string name) => component.FindAnimation(name) as Transition;

    public static Transition AddTransition(this GComponent component, Transition transition)
    {
        component.AddAnimation(transition);
        return transition;
    }
}
