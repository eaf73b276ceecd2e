using System.Text;

namespace Twinrise.Shared.Protocol;

/// <summary>Builds a successful response: the status "0" followed by tab-separated rows.</summary>
public sealed class ResponseBuilder
{
    private readonly StringBuilder _text = new(ResponseStatus.Ok);

    public int RowCount { get; private set; }

    /// <summary>Appends one row made of the given fields.</summary>
    public ResponseBuilder Row(params ReadOnlySpan<string> fields)
    {
        _text.Append(ResponseFraming.RowSeparator).Append(ResponseFraming.Row(fields));
        RowCount++;
        return this;
    }

    public override string ToString() => _text.ToString();
}
