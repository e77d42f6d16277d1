namespace GameNet;

/// <summary>
/// Request headers in the order they were set (HTTP does not let a peer see the order, so the
/// client keeps it for its own checks). Setting a name again replaces its value in place.
/// </summary>
public sealed class NetRequestHeaders
{
    readonly List<KeyValuePair<string, string>> mList = new();

    public IReadOnlyList<KeyValuePair<string, string>> entries => mList;

    public void Set(string name, string value)
    {
        for (int i = 0; i < mList.Count; i++)
        {
            if (string.Equals(mList[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                mList[i] = new(name, value);
                return;
            }
        }
        mList.Add(new(name, value));
    }

    public string? Get(string name)
    {
        foreach (var kv in mList)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }
}
