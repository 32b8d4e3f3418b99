namespace ProtoCmd;

/// <summary>
/// The view of a message that the connection and the dispatch use: the frame's two command bytes come from
/// <see cref="paramVal"/> and <see cref="cmdVal"/>. Every generated message implements it over its own header fields.
/// </summary>
#pragma warning disable IDE1006 // the protocol's own member names
public interface BaseCmd
{
    uint paramVal { get; set; }

    uint cmdVal { get; set; }

    uint timestampVal { get; set; }
}
#pragma warning restore IDE1006

/// <summary>An object that keeps the fields of a received body its class does not declare.</summary>
public interface IExtensible
{
    /// <summary>
    /// The object's store of undeclared fields. With <paramref name="createIfMissing"/> set an empty store is made
    /// first when there is none; with it clear the result is null until a store exists.
    /// </summary>
    ExtensionStore? GetExtensionObject(bool createIfMissing);
}

/// <summary>
/// What the generated classes give the codec. Callers use <see cref="ProtoCodec"/> rather than these members.
/// </summary>
public interface IProtoObject : IExtensible
{
    /// <summary>Encoded size in bytes; <paramref name="depth"/> counts the records above this one.</summary>
    int CalculateSize(int depth);

    /// <summary>Writes the encoding; the writer must have room for <see cref="CalculateSize"/> bytes.</summary>
    void WriteTo(ref ProtoWriter writer);

    /// <summary>
    /// Reads fields into this object until the reader's current limit, or until the end-group marker of
    /// <paramref name="endGroupTag"/> when it is not 0. Failures are recorded on the reader.
    /// </summary>
    void MergeFrom(ref ProtoReader reader, int endGroupTag);
}
