namespace Junction.Engine;

/// <summary>Sets the order in which a component type's callbacks run among others; lower runs first, default 0.</summary>
/// <remarks>Read once per type when the type is first registered. Applies to creation, enable, first-frame, per-frame, physics-step and late callbacks.</remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>The order; lower runs first.</summary>
    public int Order { get; } = order;
}
