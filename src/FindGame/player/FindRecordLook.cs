using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

public sealed partial class Myself
{
    /// <summary>
    /// The gold and moons of the record as the save file on the device holds it now (read back and decrypted, the
    /// moons counted over the scene catalogue); none when there is no file yet or it does not read.
    /// </summary>
    public (long gold, int moons)? ReadSavedCounts()
    {
        if (mDataFile == null || mDataFilename.Length == 0 || !File.Exists(mDataFilename)) return null;
        string? text;
        try { text = mDataFile.Load(mDataFilename); }
        catch (IOException) { return null; }
        if (text == null) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["PlayerData"] is not JsonValue p || !p.TryGetValue<string>(out var playerText)) return null;
            var saved = new PlayerData();
            var scenes = GetService<SceneManager>();
            saved.UseCatalogue(scenes.GetSceneInfo, () => scenes.SceneInfos);
            PlayerProfile.FromJson(playerText, saved);
            return (saved.gold, saved.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL));
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// The find game's gold and moons three ways, for a scripted play: as the main window's panel shows them, as the
/// player holds them, and as the save file on the device holds them.
/// </summary>
public static class FindRecordLook
{
    /// <summary>
    /// "findrecord shown G M held G M saved G M award open|coming|none": the panel's gold and moons, the player's, the
    /// save file's ("- -" when it does not read), and whether a level award is open over the main window or still to
    /// come; "findrecord none" while no main window shows or no record is loaded.
    /// </summary>
    public static string Describe(GlobalObjects? app)
    {
        if (Look(app) is not { } look) return "findrecord none";
        var saved = look.saved is { } s ? Of(s.gold) + " " + Of(s.moons) : "- -";
        return "findrecord shown " + look.shown + " held " + Of(look.held.gold) + " " + Of(look.held.moons) + " saved " + saved + " award " + look.award;
    }

    /// <summary>
    /// The wait for the three to agree: "findrecord G M award open|none" once the main window shows, the panel shows
    /// what the player holds, the save file holds the same and no level award is still to come; null until then.
    /// </summary>
    public static string? Settled(GlobalObjects? app)
    {
        if (Look(app) is not { award: not "coming" } look || look.saved is not { } saved || saved != look.held) return null;
        var held = Of(look.held.gold) + " " + Of(look.held.moons);
        return look.shown == held ? "findrecord " + held + " award " + look.award : null;
    }

    static string Of(long n) => n.ToString(CultureInfo.InvariantCulture);

    record struct Record(string shown, (long gold, int moons) held, (long gold, int moons)? saved, string award);

    static Record? Look(GlobalObjects? app)
    {
        if (app == null) return null;
        var (windows, me) = (app.services.Get<WindowManager>(), app.services.Get<Myself>());
        if (windows.FindWindow<MainWindow>() is not { playerInfo: { } panel } main || me.Profile == null) return null;
        var data = me.PlayerData;
        // The panel's moon cell reads "Moons N/ALL": its first number.
        var moons = new string(panel.moonText.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
        var award = windows.FindWindow<PlayerLevelAwardWindow>() != null ? "open" : main.levelAwardComing ? "coming" : "none";
        return new Record(panel.goldText + " " + (moons.Length > 0 ? moons : "-"), (data.gold, data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL)),
            me.ReadSavedCounts(), award);
    }
}
