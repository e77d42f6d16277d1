namespace Solvane.Campaign;

/// <summary>One map task as written: what it is called and which items (chain and step) it asks for.</summary>
public sealed record TaskDraft(string Story, (Chain chain, int step, int count)[] Items);

/// <summary>An area of the map: its name, description, story and ten tasks.</summary>
public sealed record AreaDraft(int Id, string Name, string Desc, string[] Opening, TaskDraft[] Tasks);

/// <summary>The merge chains a task may ask for: the board's producers make their first steps.</summary>
public enum Chain { Tea, Bakery, Garden, Workshop }

/// <summary>
/// The campaign: twelve areas of ten map tasks each, from the old garden gate to the grand hall. Each task asks for
/// items of the four board chains (never for a producer: the board's kettle and watering can stay on the board), a
/// little further up the chains area by area, so that each area takes longer than the one before.
/// </summary>
public static class Campaign
{
    /// <summary>The first item id of each chain and how many steps it has.</summary>
    public static readonly IReadOnlyDictionary<Chain, (int first, int steps)> Chains = new Dictionary<Chain, (int, int)>
    {
        [Chain.Tea] = (12000101, 8),
        [Chain.Bakery] = (12000201, 7),
        [Chain.Garden] = (12000301, 8),
        [Chain.Workshop] = (12000401, 6),
    };

    public static int ItemId(Chain chain, int step) => Chains[chain].first + step - 1;

    static TaskDraft T(string story, Chain chain, int step, int count = 1) => new(story, [(chain, step, count)]);
    static TaskDraft T(string story, Chain a, int sa, Chain b, int sb) => new(story, [(a, sa, 1), (b, sb, 1)]);

    const Chain Tea = Chain.Tea, Bak = Chain.Bakery, Gar = Chain.Garden, Wrk = Chain.Workshop;

    /// <summary>
    /// The areas in play order. The first two tasks of the first three areas are the ones the new player's tutorial
    /// walks through (a tea leaf first, then a bun), so they ask for what they always asked for.
    /// </summary>
    public static readonly AreaDraft[] Areas =
    [
        new(1, "Garden Gate", "The old gate of the school garden, overgrown and waiting for care.",
            ["Welcome to the garden! The old gate is open at last.", "Let's clear the path together."],
        [
            T("Clear tea leaves from the fountain", Tea, 1),
            T("Bring dough to open the garden gate", Bak, 2),
            T("Plant sprouts by the gate's bench", Gar, 2),
            T("Screw the gate's tool rack together", Wrk, 2),
            T("Brew tea bags at the gardener's table", Tea, 2, 2),
            T("Plant buds in a planter by the wall", Gar, 3),
            T("Bake buns for the helpers' stall", Bak, 3),
            T("Hammer the broken mailbox back up", Wrk, 3),
            T("Hang a lantern over the tea cups", Tea, 3, Gar, 2),
            T("Hammer up the welcome sign", Wrk, 3, Bak, 2),
        ]),
        new(2, "Courtyard", "The sunny courtyard where students meet between lessons.",
            ["The courtyard looks lovely with flowers."],
        [
            T("Plant sprouts round the courtyard bakery", Gar, 2),
            T("Plant buds in the courtyard's flower bed", Gar, 3),
            T("Hammer the old brick wall back up", Wrk, 3),
            T("Serve cups of tea at the steps' table", Tea, 3, 2),
            T("Bake buns for the stall", Bak, 3, 2),
            T("Wrench the wooden benches tight", Wrk, 4),
            T("Plant daisies in the hedge planter", Gar, 4),
            T("Put up a croissant stall", Bak, 4),
            T("Brew a teapot for the teachers' bench", Tea, 4),
            T("Lay buns on the picnic table", Bak, 3, Tea, 3),
        ]),
        new(3, "Library", "A quiet library full of books and forgotten corners.",
            ["The library is open again!", "Thank you for bringing the school back to life.", "Leo and I will keep the shelves in order for you."],
        [
            T("Screw the library workshop together", Wrk, 2),
            T("Hammer the reading hall into shape", Wrk, 3),
            T("Put buds on the tall book rack", Gar, 3, 2),
            T("Mend the book table with a wrench", Wrk, 4),
            T("Bring a teapot to the readers' bench", Tea, 4),
            T("Plant daisies in the window planters", Gar, 4),
            T("Bake croissants for the story stall", Bak, 4),
            T("Wrench a reading couch together", Wrk, 4, Gar, 3),
            T("Light the lamps over the teapots", Tea, 4, 2),
            T("Hammer up the library's open sign", Bak, 4, Wrk, 3),
        ]),
        new(4, "Tea Room", "A small tea room behind the library, its kettles cold for years.",
            ["Ava found the key to the old tea room.", "A tea room needs tea, and plenty of it."],
        [
            T("Put daisies on the tea room tables", Gar, 4),
            T("Polish the old teapots on the rack", Tea, 4, 2),
            T("Bake croissants for the counter stall", Bak, 4, 2),
            T("Wrench up the curtain rack", Wrk, 4),
            T("Brew the blend in a tea set at the stall", Tea, 5),
            T("Grow tulips in the window planters", Gar, 5),
            T("Fix the squeaky chairs from the toolbox", Wrk, 5),
            T("Lay a cake stand on the table", Bak, 5),
            T("Bring a tea set to the bench", Tea, 5, Bak, 4),
            T("Wrench up the tea room sign", Gar, 5, Wrk, 4),
        ]),
        new(5, "Orchard", "Rows of old fruit trees that still blossom every spring.",
            ["The orchard still gives fruit, if someone looks after it.", "Leo has brought ladders and baskets."],
        [
            T("Plant daisies by the orchard path sign", Gar, 4, 2),
            T("Put tulips on the apple rack", Gar, 5),
            T("Mend the fruit baskets from the toolbox", Wrk, 5),
            T("Bake an apple cake for the table", Bak, 5),
            T("Fill tea sets at the fruit tea stall", Tea, 5, 2),
            T("Press cider boxes with the toolbox", Wrk, 5, 2),
            T("Plant roses under the pear trees", Gar, 6),
            T("Wrench up a fruit stall for cakes", Bak, 5, Wrk, 4),
            T("Serve pepper tea on a tray", Tea, 6),
            T("Bake layer cakes for the blossom fair", Bak, 6, Gar, 5),
        ]),
        new(6, "Art Studio", "A bright studio under the roof, with easels and a long-cold stove.",
            ["Mia painted here once. The easels are still waiting.", "Let's let the light back in."],
        [
            T("Sponge the skylight, wrench it open", Wrk, 4, 2),
            T("Mix tulip paint on the palette table", Gar, 5, 2),
            T("Frame pictures from the toolbox", Wrk, 5),
            T("Warm a tea set by the stove's fire", Tea, 5, Wrk, 4),
            T("Bake cakes for the models' stall", Bak, 5, 2),
            T("Paint the mountain sign on the workbench", Wrk, 6),
            T("Fill vases with roses for the table", Gar, 6),
            T("Bring tea trays to the paintbrush rack", Tea, 6),
            T("Hang a picture garland from the toolbox", Bak, 6, Wrk, 5),
            T("Sell art show tickets from a tea tray", Tea, 6, Gar, 6),
        ]),
        new(7, "Greenhouse", "A glass greenhouse with cracked panes and a jungle inside.",
            ["The greenhouse is a jungle! Careful where you step.", "With warm glass again, anything will grow."],
        [
            T("Fit window panes from the toolbox", Wrk, 5, 2),
            T("Weed the tulip planters", Gar, 5, 2),
            T("Build a workbench to stop the droplets", Wrk, 6),
            T("Grow roses by the tomato planter", Gar, 6),
            T("Brew herb tea on a tray at the table", Tea, 6, Gar, 5),
            T("Bake a honey layer cake for the stall", Bak, 6),
            T("Build seedling shelves on the workbench", Wrk, 6, Bak, 5),
            T("Grow a bouquet in the planter", Gar, 7),
            T("Wheel a tea trolley under the canopy", Tea, 7),
            T("Hang the greenhouse sign with roses", Bak, 6, Gar, 6),
        ]),
        new(8, "Bell Tower", "The old bell tower over the school, silent since the rope broke.",
            ["Nobody has rung the school bell for years.", "Leo says the stairs are safe. Mostly."],
        [
            T("Mend the tower ladder from the toolbox", Wrk, 5, 2),
            T("Put roses on the bench by the nests", Gar, 6),
            T("Bake a layer cake for the stall", Bak, 6),
            T("Twist a knot of rope at the workbench", Wrk, 6, Gar, 5),
            T("Carry a tea tray to the top table", Tea, 6, 2),
            T("Polish the bell on the workbench", Wrk, 6, 2),
            T("Put bouquets in the balcony planters", Gar, 7),
            T("Bake a wedding cake for the tower table", Bak, 7),
            T("Wind the clock from the toolbox", Tea, 7, Wrk, 5),
            T("Light the tower's candle by the bouquets", Gar, 7, Bak, 6),
        ]),
        new(9, "Lakeside", "A little lake behind the school, with a boathouse and a jetty.",
            ["The lake is clear again. Shall we fix the boats?", "A picnic by the water would be perfect."],
        [
            T("Rebuild the jetty at the workbench", Wrk, 6, 2),
            T("Plant roses in the reed planter", Gar, 6, 2),
            T("Patch the canoes at the workbench", Wrk, 6, Bak, 5),
            T("Bake layer cakes for the picnic bench", Bak, 6, 2),
            T("Float a bouquet of lilies by the jetty", Gar, 7),
            T("Wheel a tea trolley to the table", Tea, 7),
            T("Paint the canopy at the workbench", Wrk, 6, Gar, 6),
            T("Bake wedding cakes for the regatta stall", Bak, 7),
            T("Hold a sailboat race with a tea trolley", Tea, 7, Wrk, 6),
            T("Hang lanterns over the bouquets", Gar, 7, Tea, 6),
        ]),
        new(10, "Observatory", "A domed observatory on the hill, its telescope covered in dust.",
            ["The telescope still works! It only needs care.", "Tonight we will see the stars from here."],
        [
            T("Clean the telescope at the workbench", Wrk, 6, 2),
            T("Oil the dome's gears at the workbench", Wrk, 6, Tea, 6),
            T("Grow white bouquets for the night", Gar, 7),
            T("Bake a starry wedding cake for the stall", Bak, 7),
            T("Wheel a tea trolley to the owl's bench", Tea, 7, Bak, 6),
            T("Draw a star map on the workbench", Gar, 7, Wrk, 6),
            T("Build a star deck at the workbench", Wrk, 6, Gar, 6),
            T("Wheel a tea trolley under the moon", Tea, 7),
            T("Wheel cocoa on the trolley to the bench", Bak, 7, Tea, 7),
            T("Hold a star night with bouquets", Gar, 7),
        ]),
        new(11, "Festival Square", "The square in front of the school, made for fairs and parades.",
            ["The town wants a festival, and the square is ours.", "Stalls, flags, music: we need everything."],
        [
            T("Put up stalls from the workbench", Wrk, 6, 2),
            T("Hang flag garlands with bouquets", Gar, 7, 2),
            T("Bake wedding cakes for the stall", Bak, 7, 2),
            T("Wheel punch drinks on the tea trolley", Tea, 7, 2),
            T("Build a guitar stage at the workbench", Wrk, 6, Bak, 7),
            T("Fill the square's planters with bouquets", Gar, 7),
            T("Wheel candy on the tea trolley", Tea, 7),
            T("Build a carousel at the workbench", Wrk, 6, Gar, 7),
            T("Bake a wedding cake for the table", Bak, 7, Tea, 7),
            T("Wheel a tea trolley to the circus tent", Gar, 7, Tea, 7),
        ]),
        new(12, "Grand Hall", "The school's grand hall, where the year ends with a ball.",
            ["The grand hall is the last room to wake up.", "When it shines, the whole school is home again."],
        [
            T("Fetch a broom from the workbench", Wrk, 6, 2),
            T("Mend the crystal lamps at the workbench", Wrk, 6, Tea, 7),
            T("Grow bouquets in the hall planters", Gar, 7),
            T("Bake wedding cakes for the welcome stall", Bak, 7, 2),
            T("Wheel a tea trolley to the violins", Tea, 7),
            T("Lay the long tables at the workbench", Wrk, 6, Bak, 7),
            T("Hang ribbon banners with bouquets", Gar, 7, Wrk, 6),
            T("Bake the grand wedding cake", Bak, 7, Gar, 7),
            T("Wheel the trophy in on a tea trolley", Tea, 7, Gar, 7),
            T("Hold the ball: dancing with bouquets", Tea, 7, Gar, 7),
        ]),
    ];

    /// <summary>The school's gardener, who welcomes each newcomer.</summary>
    public const int Gardener = 71001;

    /// <summary>
    /// The stories of the characters a live event brings to the school (the morning exercise's students): each meets
    /// the gardener when a reward track hands them over. A line is the newcomer's, or the gardener's answer.
    /// </summary>
    public static readonly (int role, (bool gardener, string text)[] lines)[] EventRoleStories =
    [
        (71101, [
            (false, "Good morning! I'm Noah. I heard the school has a courtyard again."),
            (true, "Welcome, Noah! It's all yours for the morning exercise."),
            (false, "Then I'll be here at seven sharp, every day!"),
        ]),
        (71102, [
            (false, "Hi, I'm Zoe. Who leads the stretches around here?"),
            (true, "Nobody yet. Would you like to?"),
            (false, "Arms up, everyone! We start tomorrow."),
        ]),
        (71103, [
            (false, "Sorry I'm late! I'm Sam. Did I miss the warm-up?"),
            (true, "Only a little. Join in wherever you like."),
            (false, "Left foot, right foot... I'll get there!"),
        ]),
        (71104, [
            (false, "Hello! I'm Ivy. I took the long way round to get here."),
            (true, "The garden paths are lovely this time of year."),
            (false, "I'll walk every one of them between classes."),
        ]),
    ];

    /// <summary>
    /// The level a player has reached when an area's last task is handed in: the tasks of the area give the
    /// experience to get there. The next area's unlock task asks for that level, so an area is never locked for
    /// want of experience its tasks could not give.
    /// </summary>
    public static readonly int[] LevelAfterArea = [3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 26];

    /// <summary>
    /// The experience each level asks for, from level 2 on. The levels above the campaign's end keep a player who
    /// has finished it levelling by the daily tasks and the board's orders.
    /// </summary>
    public static readonly int[] LevelExp =
    [
        10, 17, 26, 37, 50, 65, 82, 101, 122, 145, 170, 197, 226, 257, 290, 325, 362, 401, 442, // levels 2-20
        485, 530, 577, 626, 677, 730, 785, 842, 901, 962, // levels 21-30
    ];

    /// <summary>Each area's completion reward (count 1): a producer to merge with the board's, or a chest.</summary>
    public static readonly int[] AreaReward =
    [
        90001,    // the stone statue for the gate
        12000502, // a second kettle: merged with the board's, it makes buns and tea of the second step too
        12000601, // a second watering can
        12000703, // a large chest
        12000503, // a kettle to merge into the fourth
        12000602, // a watering can to merge into the third
        12000704, // a treasure chest
        12000504, // a kettle to merge into the fifth
        12000603, // a watering can to merge into the fourth
        12000704, // a treasure chest
        12000505, // a kettle to merge into the last
        12000604, // a watering can to merge into the fifth
    ];

    /// <summary>Rewards besides experience of a task of area <paramref name="area"/>, by the energy its items cost.</summary>
    public static List<string> TaskRewards(int area, int cost, int exp)
    {
        var rewards = new List<string> { $"30:{exp}", $"5:{10 + cost / 2 + area * 5}" };
        if (cost >= 32) rewards.Add($"1:{Math.Min(10, 1 + cost / 48)}");
        return rewards;
    }

    /// <summary>The energy a task's items cost from the producer's first step: one tap a first-step item.</summary>
    public static int Cost(TaskDraft t) => t.Items.Sum(i => i.count * (1 << (i.step - 1)));
}
