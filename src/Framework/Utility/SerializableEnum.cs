/// <summary>
/// Authoring holder of an enum value and its name text. Before it is saved the value is parsed
/// again from the name (no match gives 0); nothing happens after loading.
/// </summary>
public sealed class SerializableEnum<T> where T : struct, Enum
{
    public string name = string.Empty;

    T mValue;

    public T Value
    {
        get => mValue;
        set { mValue = value; name = value.ToString(); }
    }

    public void OnBeforeSerialize() => mValue = Enum.TryParse<T>(name, out var v) ? v : default;

    public void OnAfterDeserialize() { }
}
