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
            T("Mend the fountain by the gate", Tea, 1),
            T("Open the garden gate", Bak, 2),
            T("Sweep the gate path", Gar, 2),
            T("Oil the gate's hinges", Wrk, 2),
            T("Brew tea for the gardener", Tea, 2, 2),
            T("Plant daisies along the wall", Gar, 3),
            T("Bake buns for the helpers", Bak, 3),
            T("Fix the broken letterbox", Wrk, 3),
            T("Hang a lantern over the gate", Tea, 3, Gar, 2),
            T("Paint the welcome sign", Wrk, 3, Bak, 2),
        ]),
        new(2, "Courtyard", "The sunny courtyard where students meet between lessons.",
            ["The courtyard looks lovely with flowers."],
        [
            T("Build the courtyard bakery", Gar, 2),
            T("Plant flowers in the courtyard bed", Gar, 3),
            T("Scrub the old paving stones", Wrk, 3),
            T("Serve tea on the steps", Tea, 3, 2),
            T("Bake buns for the stall", Bak, 3, 2),
            T("Mend the wooden benches", Wrk, 4),
            T("Trim the hedges", Gar, 4),
            T("Set up a bread counter", Bak, 4),
            T("Brew a pot for the teachers", Tea, 4),
            T("Hold a courtyard picnic", Bak, 3, Tea, 3),
        ]),
        new(3, "Library", "A quiet library full of books and forgotten corners.",
            ["The library is open again!", "Thank you for bringing the school back to life.", "Leo and I will keep the shelves in order for you."],
        [
            T("Set up the library workshop", Wrk, 2),
            T("Raise the reading tower", Wrk, 3),
            T("Dust the tall shelves", Gar, 3, 2),
            T("Glue the torn book spines", Wrk, 4),
            T("Make cocoa for the readers", Tea, 4),
            T("Put ferns by the windows", Gar, 4),
            T("Bake croissants for story hour", Bak, 4),
            T("Build a reading nook", Wrk, 4, Gar, 3),
            T("Light the reading lamps", Tea, 4, 2),
            T("Open the library's doors", Bak, 4, Wrk, 3),
        ]),
        new(4, "Tea Room", "A small tea room behind the library, its kettles cold for years.",
            ["Ava found the key to the old tea room.", "A tea room needs tea, and plenty of it."],
        [
            T("Wipe the tea room tables", Gar, 4),
            T("Polish the old teapots", Tea, 4, 2),
            T("Bake croissants for the counter", Bak, 4, 2),
            T("Sew new curtains", Wrk, 4),
            T("Brew the house blend", Tea, 5),
            T("Grow mint in window boxes", Gar, 5),
            T("Fix the squeaky chairs", Wrk, 5),
            T("Lay out a cake stand", Bak, 5),
            T("Serve afternoon tea", Tea, 5, Bak, 4),
            T("Open the tea room", Gar, 5, Wrk, 4),
        ]),
        new(5, "Orchard", "Rows of old fruit trees that still blossom every spring.",
            ["The orchard still gives fruit, if someone looks after it.", "Leo has brought ladders and baskets."],
        [
            T("Clear the orchard path", Gar, 4, 2),
            T("Prune the apple trees", Gar, 5),
            T("Mend the fruit baskets", Wrk, 5),
            T("Bake an apple cake", Bak, 5),
            T("Make fruit tea for the pickers", Tea, 5, 2),
            T("Build a cider press", Wrk, 5, 2),
            T("Plant young pear trees", Gar, 6),
            T("Put up a fruit stall", Bak, 5, Wrk, 4),
            T("Brew spiced tea", Tea, 6),
            T("Hold the blossom fair", Bak, 6, Gar, 5),
        ]),
        new(6, "Art Studio", "A bright studio under the roof, with easels and a long-cold stove.",
            ["Mia painted here once. The easels are still waiting.", "Let's let the light back in."],
        [
            T("Wash the studio's skylight", Wrk, 4, 2),
            T("Mix paint from petals", Gar, 5, 2),
            T("Build new easels", Wrk, 5),
            T("Warm the studio stove", Tea, 5, Wrk, 4),
            T("Bake cakes for the models", Bak, 5, 2),
            T("Frame the old paintings", Wrk, 6),
            T("Fill vases for still life", Gar, 6),
            T("Brew tea for the painters", Tea, 6),
            T("Hang the students' art", Bak, 6, Wrk, 5),
            T("Open the art show", Tea, 6, Gar, 6),
        ]),
        new(7, "Greenhouse", "A glass greenhouse with cracked panes and a jungle inside.",
            ["The greenhouse is a jungle! Careful where you step.", "With warm glass again, anything will grow."],
        [
            T("Replace the cracked panes", Wrk, 5, 2),
            T("Weed the seed beds", Gar, 5, 2),
            T("Fix the watering pipes", Wrk, 6),
            T("Grow tomatoes", Gar, 6),
            T("Brew herb tea", Tea, 6, Gar, 5),
            T("Bake a honey layer cake", Bak, 6),
            T("Build seed shelves", Wrk, 6, Bak, 5),
            T("Grow orchids", Gar, 7),
            T("Brew jasmine tea", Tea, 7),
            T("Open the greenhouse", Bak, 6, Gar, 6),
        ]),
        new(8, "Bell Tower", "The old bell tower over the school, silent since the rope broke.",
            ["Nobody has rung the school bell for years.", "Leo says the stairs are safe. Mostly."],
        [
            T("Mend the tower stairs", Wrk, 5, 2),
            T("Sweep out the pigeons' nests", Gar, 6),
            T("Bake a layer cake for the climbers", Bak, 6),
            T("Twist a new bell rope", Wrk, 6, Gar, 5),
            T("Brew tea at the top", Tea, 6, 2),
            T("Polish the bell", Wrk, 6, 2),
            T("Put flower boxes on the balcony", Gar, 7),
            T("Bake a tower cake", Bak, 7),
            T("Ring the bell at noon", Tea, 7, Wrk, 5),
            T("Light the tower at night", Gar, 7, Bak, 6),
        ]),
        new(9, "Lakeside", "A little lake behind the school, with a boathouse and a jetty.",
            ["The lake is clear again. Shall we fix the boats?", "A picnic by the water would be perfect."],
        [
            T("Rebuild the jetty", Wrk, 6, 2),
            T("Clear the reeds", Gar, 6, 2),
            T("Patch the rowing boats", Wrk, 6, Bak, 5),
            T("Bake layer cakes for the picnic", Bak, 6, 2),
            T("Plant water lilies", Gar, 7),
            T("Brew tea by the water", Tea, 7),
            T("Paint the boathouse", Wrk, 6, Gar, 6),
            T("Bake cakes for the regatta", Bak, 7),
            T("Hold a boat race", Tea, 7, Wrk, 6),
            T("Light lanterns on the lake", Gar, 7, Tea, 6),
        ]),
        new(10, "Observatory", "A domed observatory on the hill, its telescope covered in dust.",
            ["The telescope still works! It only needs care.", "Tonight we will see the stars from here."],
        [
            T("Clean the telescope lens", Wrk, 6, 2),
            T("Oil the dome's wheels", Wrk, 6, Tea, 6),
            T("Grow night flowers", Gar, 7),
            T("Bake a starry tiered cake", Bak, 7),
            T("Brew tea for the night watch", Tea, 7, Bak, 6),
            T("Draw a star map", Gar, 7, Wrk, 6),
            T("Build a stargazing deck", Wrk, 6, Gar, 6),
            T("Brew moonlight tea", Tea, 7),
            T("Set out blankets and cocoa", Bak, 7, Tea, 7),
            T("Hold a star night", Gar, 7),
        ]),
        new(11, "Festival Square", "The square in front of the school, made for fairs and parades.",
            ["The town wants a festival, and the square is ours.", "Stalls, flags, music: we need everything."],
        [
            T("Put up the festival stalls", Wrk, 6, 2),
            T("Hang flags and garlands", Gar, 7, 2),
            T("Bake festival cakes", Bak, 7, 2),
            T("Brew festival punch", Tea, 7, 2),
            T("Build a music stage", Wrk, 6, Bak, 7),
            T("Fill the square with flowers", Gar, 7),
            T("Make toffee apples", Tea, 7),
            T("Build a carousel", Wrk, 6, Gar, 7),
            T("Bake the festival cake", Bak, 7, Tea, 7),
            T("Open the festival", Gar, 7, Tea, 7),
        ]),
        new(12, "Grand Hall", "The school's grand hall, where the year ends with a ball.",
            ["The grand hall is the last room to wake up.", "When it shines, the whole school is home again."],
        [
            T("Polish the hall floor", Wrk, 6, 2),
            T("Mend the chandeliers", Wrk, 6, Tea, 7),
            T("Grow roses for the tables", Gar, 7),
            T("Bake the welcome cakes", Bak, 7, 2),
            T("Brew tea for the orchestra", Tea, 7),
            T("Lay the long tables", Wrk, 6, Bak, 7),
            T("Hang the banners", Gar, 7, Wrk, 6),
            T("Bake the grand cake", Bak, 7, Gar, 7),
            T("Brew the golden tea", Tea, 7, Gar, 7),
            T("Hold the grand ball", Tea, 7, Gar, 7),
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
