namespace Engine;

/// <summary>Components of these types are added along with the marked component when its object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent(Type requiredComponent, Type? requiredComponent2 = null, Type? requiredComponent3 = null) : Attribute
{
    public Type m_Type0 { get; } = requiredComponent;
    public Type? m_Type1 { get; } = requiredComponent2;
    public Type? m_Type2 { get; } = requiredComponent3;

    internal IEnumerable<Type> types => new[] { m_Type0, m_Type1, m_Type2 }.OfType<Type>();
}
