namespace Solvane.AudioSynth;

/// <summary>The game's clips, each made from code. Same code, same bytes.</summary>
public static class Clips
{
    const int kRate = 22050;

    /// <summary>Semitones above the plain merge chime for the results of levels 2, 3, ... (a major pentatonic climb).</summary>
    static readonly int[] kMergeLevelSteps = [0, 2, 4, 7, 9, 12, 14, 16, 19];

    public static IReadOnlyList<(string file, Func<Track> make)> All { get; } =
    [
        ("ui_click.wav", Click),
        ("ui_tab.wav", Tab),
        ("merge_spawn.wav", Spawn),
        ("merge_merge.wav", Merge),
        ("au_board_ambient.wav", BoardMusic),
        ("au_bgm_all.wav", MapMusic),
        ("find_tap.wav", FindTap),
        ("find_found.wav", FindFound),
        ("find_win.wav", FindWin),
        ("find_urgent.wav", FindUrgent),
        ("find_medal.wav", FindMedal),
        ("find_gold.wav", FindGold),
        ("ui_roll.wav", Roll),
        ("find_bgm.wav", FindMusic),
        ("find_interlude.wav", InterludeMusic),
        ("find_menu.wav", MenuMusic),
        ("task_finish.wav", TaskFinish),
        ("bp_plus_unlock.wav", PassPlusUnlock),
        ("card_display.wav", CardDisplay),
        ("card_open.wav", CardOpen),
        .. MergeLevels(),
    ];

    /// <summary>The merge chime of each result level: higher, brighter and a little longer as the level rises.</summary>
    static IEnumerable<(string, Func<Track>)> MergeLevels() =>
        kMergeLevelSteps.Select((step, i) => ($"merge_lv{i + 2}.wav", (Func<Track>)(() => MergeAt(step, i))));

    static Track MergeAt(int step, int rank)
    {
        double len = 0.5 + 0.05 * rank;
        var t = new Track(kRate, len, loop: false);
        t.Bell(0, Track.Midi(72 + step), 0.45, 1);
        t.Bell(0.07, Track.Midi(76 + step), 0.45, 0.8);
        if (rank >= 3) t.Bell(0.14, Track.Midi(79 + step), 0.4 + 0.02 * rank, 0.6);
        t.Sweep(0, 500 + 60 * rank, 1500 + 150 * rank, 0.08, 0.2);
        t.Normalize(0.6);
        return t;
    }

    /// <summary>A bright two-note chime with a soft chord under it: a task is ready to hand in.</summary>
    static Track TaskFinish()
    {
        var t = new Track(kRate, 0.9, loop: false);
        t.Bell(0, Track.Midi(76), 0.5, 0.8);
        t.Bell(0.12, Track.Midi(83), 0.6, 0.8);
        t.Pad(0.12, Track.Midi(64), 0.5, 0.15);
        t.Normalize(0.55);
        return t;
    }

    /// <summary>A soft rising swish with a low bell: a card pack comes into view.</summary>
    static Track CardDisplay()
    {
        var t = new Track(kRate, 0.6, loop: false);
        t.Sweep(0, 300, 900, 0.35, 0.25);
        t.Bell(0.2, Track.Midi(67), 0.4, 0.6);
        t.Normalize(0.5);
        return t;
    }

    /// <summary>A bright burst and two quick bells: a card pack bursts open.</summary>
    static Track CardOpen()
    {
        var t = new Track(kRate, 0.7, loop: false);
        t.Sweep(0, 1800, 600, 0.15, 0.3);
        t.Bell(0.05, Track.Midi(79), 0.4, 0.7);
        t.Bell(0.15, Track.Midi(84), 0.45, 0.6);
        t.Normalize(0.55);
        return t;
    }

    /// <summary>Three rising bells over a warm chord, with a shimmer: the pass's plus rewards open.</summary>
    static Track PassPlusUnlock()
    {
        var t = new Track(kRate, 1.2, loop: false);
        t.Bell(0, Track.Midi(72), 0.45, 0.8);
        t.Bell(0.1, Track.Midi(76), 0.45, 0.8);
        t.Bell(0.2, Track.Midi(79), 0.8, 0.9);
        t.Pad(0.2, Track.Midi(60), 0.8, 0.15);
        t.Sweep(0.2, 1200, 2600, 0.3, 0.12);
        t.Normalize(0.55);
        return t;
    }

    /// <summary>A soft knock on the picture's ground.</summary>
    static Track FindTap()
    {
        var t = new Track(kRate, 0.08, loop: false);
        t.Pluck(0, Track.Midi(67), 0.07, 0.6, decay: 55);
        t.Normalize(0.35);
        return t;
    }

    /// <summary>A rising sparkle: three bell notes.</summary>
    static Track FindFound()
    {
        var t = new Track(kRate, 0.6, loop: false);
        t.Bell(0, Track.Midi(79), 0.4, 0.8);
        t.Bell(0.08, Track.Midi(84), 0.42, 0.8);
        t.Bell(0.16, Track.Midi(91), 0.44, 0.7);
        t.Normalize(0.55);
        return t;
    }

    /// <summary>The clock's warning, looped: a high tick and a lower tock each second.</summary>
    static Track FindUrgent()
    {
        var t = new Track(kRate, 1.0, loop: true);
        t.Pluck(0, Track.Midi(88), 0.09, 0.7, decay: 45);
        t.Pluck(0.5, Track.Midi(81), 0.09, 0.55, decay: 45);
        t.Normalize(0.4);
        return t;
    }

    /// <summary>A ghost joins the collection: a struck medal, two bright bells over a low one, ringing out.</summary>
    /// <summary>Coins given: three quick high clinks over a soft low chime.</summary>
    static Track FindGold()
    {
        var t = new Track(kRate, 0.8, loop: false);
        t.Bell(0, Track.Midi(88), 0.3, 0.5);
        t.Bell(0.08, Track.Midi(93), 0.3, 0.45);
        t.Bell(0.16, Track.Midi(96), 0.4, 0.4);
        t.Bell(0, Track.Midi(72), 0.7, 0.2);
        t.Normalize(0.5);
        return t;
    }

    static Track FindMedal()
    {
        var t = new Track(kRate, 1.0, loop: false);
        t.Bell(0, Track.Midi(67), 0.9, 0.6);
        t.Bell(0.05, Track.Midi(86), 0.8, 0.7);
        t.Bell(0.2, Track.Midi(91), 0.7, 0.6);
        t.Normalize(0.55);
        return t;
    }

    /// <summary>A card passing the strip's centre: one soft wooden tick.</summary>
    static Track Roll()
    {
        var t = new Track(kRate, 0.08, loop: false);
        t.Pluck(0, 1200, 0.06, 0.5, decay: 70);
        t.Normalize(0.35);
        return t;
    }

    /// <summary>A short fanfare of a major arpeggio.</summary>
    static Track FindWin()
    {
        var t = new Track(kRate, 1.2, loop: false);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) t.Bell(i * 0.14, Track.Midi(notes[i]), 0.8, 0.8);
        t.Pad(0.56, Track.Midi(72), 0.6, 0.2);
        t.Normalize(0.6);
        return t;
    }

    /// <summary>A short wooden tick.</summary>
    static Track Click()
    {
        var t = new Track(kRate, 0.06, loop: false);
        t.Sweep(0, 2400, 900, 0.05, 1);
        t.Pluck(0, 1800, 0.05, 0.4, decay: 60);
        t.Normalize(0.5);
        return t;
    }

    /// <summary>Two quick ticks, higher then lower.</summary>
    static Track Tab()
    {
        var t = new Track(kRate, 0.12, loop: false);
        t.Pluck(0, Track.Midi(88), 0.05, 1, decay: 50);
        t.Pluck(0.05, Track.Midi(83), 0.06, 0.8, decay: 45);
        t.Normalize(0.45);
        return t;
    }

    /// <summary>A rising pop.</summary>
    static Track Spawn()
    {
        var t = new Track(kRate, 0.16, loop: false);
        t.Sweep(0, 320, 900, 0.14, 1);
        t.Pluck(0.02, Track.Midi(79), 0.12, 0.35, decay: 25);
        t.Normalize(0.55);
        return t;
    }

    /// <summary>A bright two-note chime.</summary>
    static Track Merge()
    {
        var t = new Track(kRate, 0.55, loop: false);
        t.Bell(0, Track.Midi(84), 0.5, 1);
        t.Bell(0.07, Track.Midi(88), 0.48, 0.8);
        t.Sweep(0, 500, 1500, 0.08, 0.25);
        t.Normalize(0.6);
        return t;
    }

    // Chords as MIDI notes: root (for the bass) and three pad tones.
    static readonly int[][] kBoardChords = [[48, 60, 64, 67], [45, 57, 60, 64], [41, 57, 60, 65], [43, 55, 59, 62]];
    static readonly int[][] kMapChords = [[43, 55, 59, 62], [40, 55, 59, 64], [36, 55, 60, 64], [38, 54, 57, 62]];

    /// <summary>The board: C, Am, F, G at 120 beats a minute, soft pads, a plucked arpeggio and a bass.</summary>
    static Track BoardMusic() => Loop(kBoardChords, beat: 0.5, arpeggio: [0, 1, 2, 3, 2, 1, 2, 3], melodyGain: 0.0);

    /// <summary>The map: G, Em, C, D at 100 beats a minute, with a light melody over the arpeggio.</summary>
    /// <summary>The find scenes' music: slow and hushed, a minor turn under a soft melody, looped.</summary>
    static Track FindMusic() => Loop(kFindChords, beat: 0.75, arpeggio: [0, 2, 1, 3, 2, 1, 0, 2], melodyGain: 0.14);

    /// <summary>A scene's opening: the find music's chords, slower, with no melody, under the pictures and their words.</summary>
    static Track InterludeMusic() => Loop(kFindChords, beat: 1.0, arpeggio: [0, 1, 2, 1, 0, 1, 2, 3], melodyGain: 0);

    /// <summary>The find game's main window: the find chords, a little livelier, with a lighter melody.</summary>
    static Track MenuMusic() => Loop(kFindChords, beat: 0.65, arpeggio: [0, 1, 2, 3, 2, 1, 0, 1], melodyGain: 0.1);

    static readonly int[][] kFindChords = [[45, 57, 60, 64], [41, 57, 60, 65], [43, 55, 59, 62], [40, 55, 59, 64]];

    static Track MapMusic() => Loop(kMapChords, beat: 0.6, arpeggio: [0, 2, 1, 3, 0, 2, 1, 2], melodyGain: 0.22);

    static Track Loop(int[][] chords, double beat, int[] arpeggio, double melodyGain)
    {
        double bar = beat * 4;
        var t = new Track(kRate, bar * chords.Length, loop: true);
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            double at = c * bar;
            for (int k = 1; k < chord.Length; k++) t.Pad(at, Track.Midi(chord[k]), bar + 0.3, 0.10);
            t.Pluck(at, Track.Midi(chord[0]), beat * 1.8, 0.32, decay: 2.5);
            t.Pluck(at + 2 * beat, Track.Midi(chord[0]), beat * 1.8, 0.26, decay: 2.5);
            for (int e = 0; e < 8; e++)
            {
                int note = e == 0 ? chord[arpeggio[e]] : chord[1 + arpeggio[e] % 3] + 12;
                if (e == 0) note = chord[1] + 12;
                t.Pluck(at + e * beat / 2, Track.Midi(note), beat * 0.9, 0.16, decay: 5);
            }
            if (melodyGain > 0)
            {
                // One long note and a pick-up per bar, from the chord's top tones an octave up.
                t.Bell(at, Track.Midi(chord[3] + 12), bar * 0.7, melodyGain);
                t.Bell(at + 3 * beat, Track.Midi(chord[2] + 12), beat * 0.9, melodyGain * 0.7);
            }
        }
        t.Normalize(0.5);
        return t;
    }
}
