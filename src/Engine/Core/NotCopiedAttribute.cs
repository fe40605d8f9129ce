namespace Engine;

/// <summary>A component field that copies of a template do not take over: it starts at its default value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
