namespace ProtoCmd;

/// <summary>An object that cannot be encoded (a record nested in itself, or changed while it was being encoded).</summary>
public sealed class ProtoException : Exception
{
    public ProtoException(string message)
        : base(message)
    {
    }
}
