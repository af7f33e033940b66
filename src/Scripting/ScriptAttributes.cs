namespace Corvane.Scripting;

/// <summary>
/// Marks a class (or struct, or enum) whose public members the scripts may use. The
/// binding generator writes its Lua entry points at build time and registers it under
/// its own name.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptFacingAttribute : Attribute
{
    /// <summary>Global name in the scripts; the type's own name when not set.</summary>
    public string? Name { get; set; }
}

/// <summary>
/// Declares, at assembly level, a type from another assembly (the engine) that the scripts
/// may use: it is bound exactly like a [ScriptFacing] type.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExposeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>Global name in the scripts; the type's own name when not set.</summary>
    public string? Name { get; set; }
}

/// <summary>Keeps a public member out of the bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute;
