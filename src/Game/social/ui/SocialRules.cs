using System.Globalization;
using EL;

namespace SolvaneMerge;

/// <summary>The rules the social windows show by: the offline text, the friend order and the name check.</summary>
public static class SocialRules
{
    /// <summary>The status key and its argument for a friend offline <paramref name="seconds"/> (never below 0).</summary>
    public static (string key, string arg) OfflineText(long seconds)
    {
        long s = Math.Max(0, seconds);
        string N(long v) => v.ToString(CultureInfo.InvariantCulture);
        if (s < 3_600) return ("#BuddyOffline1", N(s / 60));
        if (s < 86_400) return ("#BuddyOffline2", N(s / 3_600));
        if (s < 2_592_000) return ("#BuddyOffline3", N(s / 86_400));
        if (s < 256_608_000) return ("#BuddyOffline4", N(s / 2_592_000));
        return ("#BuddyOffline4", string.Format(CultureInfo.InvariantCulture, "{0}+", 99));
    }

    /// <summary>The status text of a friend: online, or how long offline, at <paramref name="now"/> (Unix seconds).</summary>
    public static string StatusText(GameUserInfo user, long now)
    {
        if (user.isOnline) return I18N.Text("#BuddyOnline");
        long last = new DateTimeOffset(DateTime.SpecifyKind(user.lastOnline, DateTimeKind.Utc)).ToUnixTimeSeconds();
        var (key, arg) = OfflineText(now - last);
        return I18N.FormatText(key, arg);
    }

    /// <summary>
    /// The friend order: a gift first (only while gifts can be received today), can be helped, online, later
    /// last-online, higher level, more orders, larger uid. Never reports two friends equal.
    /// </summary>
    public static Comparison<GameUserInfo> FriendOrder(SocialEnergyMan? energy) => (a, b) =>
    {
        if (a.id == b.id) return 0;
        int c;
        if (energy != null && energy.WillReceiveGift && (c = energy.HasGift(b.id).CompareTo(energy.HasGift(a.id))) != 0) return c;
        if (energy != null && (c = energy.CanSendTo(b.id).CompareTo(energy.CanSendTo(a.id))) != 0) return c;
        if ((c = b.isOnline.CompareTo(a.isOnline)) != 0) return c;
        if ((c = b.lastOnline.CompareTo(a.lastOnline)) != 0) return c;
        if ((c = b.level.CompareTo(a.level)) != 0) return c;
        if ((c = b.orderCount.CompareTo(a.orderCount)) != 0) return c;
        return b.id.CompareTo(a.id);
    };

    /// <summary>
    /// Checks a typed name: null when it may be used, else the toast key and its arguments ("#TipNameLength" with
    /// the bounds for a blank name or one outside them in UTF-16 units, "#TipNameTaboo" for a listed word).
    /// </summary>
    public static (string key, object[] args)? NameProblem(string? text, int min, int max, Func<string, string>? filter)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length < min || text.Length > max) return ("#TipNameLength", [min, max]);
        if (filter != null && filter(text) != text) return ("#TipNameTaboo", []);
        return null;
    }

    public static Func<string, string> filter => GameScope.Get<StringFilterManager>().Filter;
}

/// <summary>
/// The own name's input: the length and the word filter are checked at the end of an edit, and the name is set at once
/// (<see cref="SocialMan.SetName"/>; it is kept on the device and reaches the game server with the next archive upload);
/// a refused edit is told in a toast and sets the name the player has again.
/// </summary>
public sealed class RenameField
{
    public UITextField input = null!;
    public string nameOrigin = "";
    public string? nameTarget;
    public int minLength, maxLength;

    /// <summary>The game's social manager, taken as the field is set up.</summary>
    SocialMan social = null!;

    public void Init(UITextField field)
    {
        input = field;
        var game = global::Game.Current;
        social = game.GetManager<SocialMan>();
        var g = game.globalConfig;
        minLength = g?.NameMin ?? 1;
        maxLength = g?.NameMax ?? 32;
        input.placeholder = I18N.FormatText("#BuddyNicknameLimit", maxLength);
        input.maxLength = Math.Max(maxLength + 8, 16);
        input.Ended += ChangeName;
    }

    /// <summary>Forgets an earlier edit: one left unfinished (the window closed while the player typed) gives up the keyboard unapplied.</summary>
    public void RefreshCache()
    {
        nameOrigin = social.GetName() ?? "";
        nameTarget = null;
        input.CancelEdit();
        input.value = "";
    }

    /// <summary>
    /// Shows the name the player has. While the player types in the field it is left alone: the edit's end applies or refuses what was typed.
    /// </summary>
    public void Reset()
    {
        nameOrigin = social.GetName();
        if (!input.focused) input.value = nameOrigin;
    }

    public string Name { set => input.value = value; }

    public void ChangeName(string text)
    {
        string target = text;
        if (SocialRules.NameProblem(text, minLength, maxLength, SocialRules.filter) is { } problem)
        {
            UIUtility.ShowToast(problem.key, problem.args);
            target = nameOrigin;
        }
        nameTarget = target;
        // The accepted name is the one the panel shows from now on (a later refresh of the profile puts it back, not
        // the name the panel opened with), and the one a refused edit goes back to.
        nameOrigin = target;
        social.SetName(target);
        input.value = target;
    }

    /// <summary>Empties the input and gives it the keyboard, as a tap on it would.</summary>
    public void RenameClick()
    {
        input.value = "";
        CommonUtility.FakeClickItem(input.Node);
    }
}
