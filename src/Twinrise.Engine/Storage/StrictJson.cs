using System.Text.Json;

namespace Twinrise.Engine.Storage;

/// <summary>
/// How the game reads its own small JSON files: a key given twice is an error, not a silent choice of one of
/// the two values, so a damaged file is moved aside like any other unreadable one.
/// </summary>
public static class StrictJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };
}
