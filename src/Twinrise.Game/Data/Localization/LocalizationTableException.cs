namespace Twinrise.Game.Data;

/// <summary>The text table file is malformed: an unknown or repeated key, a missing id, or broken XML.</summary>
public sealed class LocalizationTableException : Exception
{
    public LocalizationTableException(string message, string? id = null, int lineNumber = 0, Exception? inner = null)
        : base(message, inner)
    {
        Id = id;
        LineNumber = lineNumber;
    }

    /// <summary>The offending id as written in the file, when the fault concerns one entry.</summary>
    public string? Id { get; }

    /// <summary>1-based line of the fault in the file; 0 when unknown.</summary>
    public int LineNumber { get; }
}
