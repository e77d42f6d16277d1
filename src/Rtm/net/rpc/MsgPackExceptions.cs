namespace Kvrn.MsgPack;

/// <summary>Base of every msgpack encoding and decoding failure.</summary>
public class MsgPackException : Exception
{
    public MsgPackException(string message) : base(message) { }
    public MsgPackException(string message, Exception? cause) : base(message, cause) { }
}

/// <summary>A value kind the packer cannot write, or an extension the decoder does not read.</summary>
public class UnsupportedTypeException : MsgPackException
{
    public UnsupportedTypeException(string message) : base(message) { }
    public UnsupportedTypeException(string message, Exception? cause) : base(message, cause) { }

    /// <summary>The packer's failure for <paramref name="value"/>, naming its type.</summary>
    public static UnsupportedTypeException Create(object value) =>
        new("KVRN MsgPacker unsupported type: " + value.GetType().FullName);
}

/// <summary>Declared for unrecognised input; the decoder reports such input as <see cref="InvalidDataException"/>.</summary>
public class UnrecognizedDataException : MsgPackException
{
    public UnrecognizedDataException(string message) : base(message) { }
    public UnrecognizedDataException(string message, Exception? cause) : base(message, cause) { }
}

/// <summary>Declared for input ending inside a container; truncation is reported as <see cref="InvalidDataException"/>.</summary>
public class InsufficientException : MsgPackException
{
    public InsufficientException(string message) : base(message) { }
    public InsufficientException(string message, Exception? cause) : base(message, cause) { }
}

/// <summary>Malformed or incomplete msgpack input.</summary>
public class InvalidDataException : MsgPackException
{
    public InvalidDataException(string message) : base(message) { }
    public InvalidDataException(string message, Exception? cause) : base(message, cause) { }
}
