namespace Twinrise.Engine.Assets;

/// <summary>
/// Marks a non-public field that content authors set. Public instance fields are authored without it;
/// a public field that must not be read from content carries <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
