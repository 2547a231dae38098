namespace Dropwise.Engine.Storage;

/// <summary>The bytes are not an MS-NRBF message holding one array of strings.</summary>
public sealed class NrbfFormatException : FormatException
{
    public NrbfFormatException(string message)
        : base(message)
    {
    }

    public NrbfFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
