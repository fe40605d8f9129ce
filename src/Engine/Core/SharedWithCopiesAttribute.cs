namespace Engine;

/// <summary>
/// Objects of this type are shared, not copied, when a template is copied: data that copies only read (clips,
/// tables, animation controllers, settings), or a store every copy is meant to use (a material shared by many
/// renderers, the program's log). A component field of any other class type must be marked
/// <see cref="NotCopiedAttribute"/>, or copying the component is refused.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedWithCopiesAttribute : Attribute { }
