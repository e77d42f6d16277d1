using System.Numerics;

namespace SolvaneMerge;

/// <summary>
/// The people and roads of the first map: a walking net over the gate area and up to the library path,
/// the gathering's stage in front of the gate, two roads for cars (along the foot of the map, below the gate and the
/// first area's places, and between the first two areas, below the second area's first places) and a delivery van
/// parked on the first road, left of the gate.
/// </summary>
public static class SchoolMapLifeContent
{
    static MapLifeDescription.WaypointDesc W(string name, string anchor, float x, float y, params string[] links) =>
        new(name, anchor, new Vector2(x, y), links);

    // Roads are walked from "start" to "end"; their links go both ways, as the path search runs back from the end.
    static MapLifeDescription.WaypointDesc Road(string name, string anchor, float x, float y, params string[] links) =>
        new(name, anchor, new Vector2(x, y), links);

    // The roads' heights: a car's wheels run on the line, its body rises above it.
    const float kFootRoad = -20.8f, kMiddleRoad = -6.85f;
    // Where the van waits: left of the gate, between the menu's columns.
    const float kVanStop = -2.2f;
    // The walks' lines: the path's middle, and the heights across the Garden Gate and the Courtyard at which no place
    // stands (each in front of a place's foot): above the gate, the gathering's stage, the plaza, the area's top, the
    // bakery's door.
    // How far above an area's centre a story's speaker stands.
    const float kStoryRise = 1.8f;
    // The gathering's line up the path: its first place just above the gate's top, and the step between two places,
    // a figure's height with its name below it and its jump.
    const float kStage = -16.9f, kStageStep = 2.15f;
    // A role comes in along the path: from a little below its place, or from above where a second speaker of the story
    // stands below it.
    static readonly Vector2 kUpThePath = new(0f, -1.2f), kDownThePath = new(0f, 1.2f);
    const float kPath = -0.2f, kGateFoot = -15.4f, kPlaza = -11.9f, kGateTop = -8.0f, kBakeryFoot = -1.8f;

    public static MapLifeDescription Main { get; } = new()
    {
        waypointGroups =
        [
            // The walks keep to the ground: up the path's middle, and across each side only at the heights where the
            // places leave a gap (in front of a place's foot), out past the places to the map's edges.
            new(0, true,
            [
                W("w_spawn_w", "spawn_west", -6.5f, kGateFoot, "w_sw"),
                W("w_spawn_e", "spawn_east", 6.5f, kPlaza, "w_e"),
                W("w_sw", "", -4.8f, kGateFoot, "w_s", "w_w"),
                W("w_s", "", kPath, kGateFoot, "w_se", "w_c"),
                W("w_se", "", 4f, kGateFoot, "w_e"),
                W("w_c", "plaza", kPath, kPlaza, "w_w", "w_e", "w_n"),
                W("w_w", "fountain_side", -4.6f, kPlaza, "w_nw"),
                W("w_e", "notice_board", 4.6f, kPlaza, "w_ne"),
                W("w_n", "", kPath, kGateTop, "w_nw", "w_ne", "w_gate"),
                W("w_nw", "bench_west", -4.6f, kGateTop),
                W("w_ne", "statue", 4.6f, kGateTop),
                W("w_gate", "gate_path", kPath, -5.2f, "w_a2"),
                W("w_a2", "", kPath, kBakeryFoot, "w_a2w", "w_a2e", "w_lib"),
                W("w_a2w", "bakery_door", -1.3f, kBakeryFoot),
                W("w_a2e", "garden_bed", 2.0f, -1.7f),
                W("w_lib", "library_path", 0f, 5.6f),
                W("w_15", "15", -1.2f, kPlaza, "w_c", "w_w"),
                // The gathering: the lead in front of the gate, left of its door, the others in a line up the path
                // behind her, each far enough from the next that no figure stands on another's name.
                W("intro_stage_lead", "intro_stage_lead", -0.92f, -19.0f, "w_s"),
                W("intro_stage_0", "intro_stage_0", kPath, kStage, "w_s"),
                W("intro_stage_1", "intro_stage_1", kPath, kStage + kStageStep, "w_s", "w_c"),
                W("intro_stage_2", "intro_stage_2", kPath, kStage + 2 * kStageStep, "w_c"),
                W("intro_stage_3", "intro_stage_3", kPath, kStage + 3 * kStageStep, "w_c", "w_n"),
                W("intro_stage_4", "intro_stage_4", kPath, kStage + 4 * kStageStep, "w_n"),
            ]),
            new(1, true,
            [
                Road("r1_start", "start", -9f, kFootRoad, "r1_van"),
                Road("r1_van", "van_stop", kVanStop, kFootRoad, "r1_mid"),
                Road("r1_mid", "", 0f, kFootRoad, "r1_end"),
                Road("r1_end", "end", 9f, kFootRoad),
            ]),
            new(2, true,
            [
                Road("r2_start", "start", 9f, kMiddleRoad, "r2_mid"),
                Road("r2_mid", "", 0f, kMiddleRoad, "r2_end"),
                Road("r2_end", "end", -9f, kMiddleRoad),
            ]),
        ],
        rolePositions =
        [
            // Left of the shrub slot, above the building site below it: his figure and his name clear of both.
            new("RolePosArea1", new Vector2(-2.6f, -10.1f), new Vector2(-1.5f, 0f)),
            // On the path between the fountain and the notice board (the ground beside them is too low for a figure
            // walking in with its name below it), coming up the path.
            new("SchoolEventPos1", new Vector2(kPath, -14.0f), kUpThePath),
            // Where the stories of the courtyard and the library place their roles: on the path beside the bakery's
            // door (walking up to it), clear of the bakery and the sites beside the path; on the library's path below
            // the story's first speaker.
            new("SchoolEventPos2", new Vector2(kPath, kBakeryFoot), kUpThePath),
            new("SchoolEventPos3", new Vector2(kPath, SchoolMapCampaignLayout.AreaCenter(3).Y + kStoryRise - kStageStep), kUpThePath),
            // Where the library's and the later areas' stories place a speaker: on the area's path, above the story's
            // box as the story frames the area, coming down the path (clear of the library's second speaker below).
            .. Enumerable.Range(3, SchoolMapCampaignLayout.kAreas - 2).Select(a =>
                new MapLifeDescription.RolePosDesc($"StoryPos{a}", new Vector2(kPath, SchoolMapCampaignLayout.AreaCenter(a).Y + kStoryRise), kDownThePath)),
        ],
        placedCars = [new("PlacedVan", 72002, new Vector2(kVanStop, kFootRoad), 1, "van_stop")],
    };
}
