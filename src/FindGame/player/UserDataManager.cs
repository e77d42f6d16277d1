using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>Named values kept in memory for the run (for client scripts): one JSON object, empty at the start.</summary>
public sealed class UserDataManager : Singleton<UserDataManager>, IManagerBase
{
    JsonObject mUserData = [];

    public JsonObject UserData => mUserData;

    public void Initial() { }
    public void Release() { }

    /// <summary>The member as text (a text member as it stands, any other its JSON); the empty text when there is none.</summary>
    public string GetValue(string key) => mUserData[key] switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        var node => node.ToJsonString(),
    };

    public JsonNode? GetJsonValue(string key) => mUserData[key];
    public void SetValue(string key, string value) => mUserData[key] = value;
    public void SetValue(string key, JsonNode? value) => mUserData[key] = value?.DeepClone();
    public bool HasKey(string key) => mUserData.ContainsKey(key);
    public void Clear() => mUserData = [];
}

/// <summary>
/// Shows the player's hint count in a text: at once when it starts, then every <see cref="UpdateTime"/> seconds of
/// game time, rewriting the text only when the count changed.
/// </summary>
public sealed class PlayerDataShow : Solvane.Engine.Scene.Component
{
    /// <summary>One shown value: its text, the value last shown and what stands before it.</summary>
    public class UpdateItem<T> where T : struct, IEquatable<T>
    {
        public Text? Text;
        public T PreValue;
        public string Prefix = "";

        /// <summary>Writes the value when forced or changed; answers whether the text was written.</summary>
        public bool Refresh(T value, bool force)
        {
            if (Text == null || (!force && PreValue.Equals(value))) return false;
            Text.Value = Prefix + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            PreValue = value;
            return true;
        }
    }

    public sealed class UpdateItemInt : UpdateItem<int>;
    public sealed class UpdateItemUint : UpdateItem<uint>;
    public sealed class UpdateItemFloat : UpdateItem<float>;
    public sealed class UpdateItemLong : UpdateItem<long>;

    public float UpdateTime = 0.1f;
    public UpdateItemInt? HintFindout;
    /// <summary>The player whose counts are shown; when unset, the player of the find game the display sits under.</summary>
    public FindPlayer? player;
    float mSince;

    protected override void Start() => RefreshText(true);

    protected override void Update()
    {
        mSince += Time.DeltaTime;
        if (mSince < UpdateTime) return;
        mSince = 0;
        RefreshText(false);
    }

    public void RefreshText(bool force)
    {
        if (HintFindout != null && (player ?? GlobalObjects.Of(Node)?.services.Get<FindPlayer>()) is { } shown) HintFindout.Refresh(shown.data.hintFindout, force);
    }
}
