using System;

namespace Grendar.Platform;

/// <summary>
/// Where a component type's frame hooks (FixedUpdate, Update, LateUpdate) run among the others:
/// lower first; types without the attribute are at 0, and equal orders keep the order in which the
/// behaviours became active. Components that read the player's input into controls take a negative
/// order, so the components acting on those controls see them in the same frame. Read once per type.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute : Attribute
{
    public int Order { get; }
    public UpdateOrderAttribute(int order) => Order = order;
}
