namespace Twinrise.Engine.Assets;

/// <summary>
/// Marks a field that content authors set, whatever its access: the content reader binds these fields and no
/// others, so a file that names any other field is refused. Run-time state carries no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
