namespace Kickstand.Engine;

/// <summary>Marks a field that instantiation must not copy from the template (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
