namespace Lumora.Platform;

/// <summary>Marks a non-public field as a setting: it is copied when its component is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field as code-owned state: it is not copied when its component is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSettingAttribute : Attribute { }
