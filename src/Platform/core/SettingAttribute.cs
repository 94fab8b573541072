namespace Lumora.Platform;

/// <summary>Marks a non-public field as a setting: it is copied when its component is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field as code-owned state: it is not copied when its component is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSettingAttribute : Attribute { }

/// <summary>
/// Marks a private buffer that a reused clone keeps (its contents are no state: a count beside it says how
/// much is in use, and that count is reset), so reusing the clone does not make the buffer again.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }
