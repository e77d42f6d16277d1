using System.Text.Json.Nodes;

namespace Solvane.FindContent
{
    /// <summary>
    /// A scene whose objects are all laid as plain ones: each play the random treater makes as many of them keys as the
    /// mission, and the reward logic completes the scene with the mission's last find.
    /// </summary>
    static class RandomKeys
    {
        public const string kLogic = "reward";

        public static void Apply(JsonObject template)
        {
            foreach (var actor in (JsonArray)template["actors"]!) actor!["key"] = false;
            template["treater"] = "random";
        }
    }
}
