namespace Engine;

/// <summary>Makes a private field part of what <c>Instantiate</c> copies (public fields are copied anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
}
