namespace Engine;

/// <summary>Marks a copied field that editors and content tools should not show.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspector : Attribute
{
}
