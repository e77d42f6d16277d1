using System.Text.Json.Nodes;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The frame around the player's avatar, chosen by the player's level from the sheet "PlayerFrame" of the
/// table "Table" (read once per find game): the last row, in the sheet's order, whose "Level" the player has
/// reached. Its picture is set on <see cref="Frame"/> when the component starts.
/// </summary>
public sealed class PlayerFrame : Component
{
    public const string kSheet = "PlayerFrame";
    public Image? Frame;
    /// <summary>The find game the frame is drawn for (else the one above it in the scene).</summary>
    public GlobalObjects? app;

    /// <summary>The sheet, cached for the find game's life.</summary>
    public sealed class FrameSheet
    {
        public JsonObject? rows;
        public bool read;
    }

    /// <summary>The frame drawn; a frame the sheet does not give is not drawn at all.</summary>
    protected override void Start()
    {
        if (Frame == null) return;
        var sprite = GetCurrentFrame(app ?? GetComponentInParent<GlobalObjects>());
        Frame.Sprite = sprite;
        Frame.Enabled = sprite != null;
    }

    public static Sprite? GetCurrentFrame(GlobalObjects? app)
    {
        if (app == null) return null;
        var sheet = app.services.State<FrameSheet>();
        if (!sheet.read)
        {
            sheet.rows = app.services.Get<TableManager>().GetSheet(TableManager.kTable, kSheet);
            sheet.read = true;
        }
        var row = FrameRow(sheet.rows, app.services.Get<FindPlayer>().data.level);
        if (row == null)
        {
            FindGameLog.Log.Error("NoFound Frame");
            return null;
        }
        return app.services.Get<ResourceManager>().CreateResource<Sprite>(row.Value.icon, row.Value.group);
    }

    /// <summary>The frame of a level: the last row passed before the first whose "Level" is above it.</summary>
    public static (string icon, string group)? FrameRow(JsonObject? rows, uint level)
    {
        (string, string)? chosen = null;
        foreach (var (_, value) in rows ?? [])
        {
            if (value is not JsonObject row) continue;
            if (SceneInfo.Int(row, "Level") > level) break;
            chosen = (row["IconName"]?.ToString() ?? "", row["GroupName"]?.ToString() ?? "");
        }
        return chosen;
    }
}
