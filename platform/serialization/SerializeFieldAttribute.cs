namespace Engine;

/// <summary>Makes a private field part of the record serialiser's text, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
