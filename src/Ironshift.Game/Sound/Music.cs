using Ironshift.Engine.Audio;

namespace Ironshift.Game.Sound;

/// <summary>
/// The game's music, written as scores for <see cref="Sequencer"/> and rendered once per process
/// on first use. The mission theme is four loops of the same length that play together: a calm
/// bed that always plays, a pulse and a battle layer that come in as enemies close in, and a clock
/// for the last thirty seconds. The menu theme is one loop. The cues are short and do not loop.
/// </summary>
public static class Music
{
    // A minor at 126 bpm: eight bars, a sixteenth of 2625 samples, 15.24 s per loop.
    const float MissionBpm = 126f;
    const int Bar = 16, MissionBars = 8;
    // Am Am F F C C G E: the bass roots and the chords of each bar.
    static readonly int[] Roots = [45, 45, 41, 41, 48, 48, 43, 40];
    static readonly int[][] Chords = [[57, 60, 64], [57, 60, 64], [57, 60, 65], [57, 60, 65], [55, 60, 64], [55, 60, 64], [55, 59, 62], [56, 59, 64]];

    static readonly Lazy<AudioClip[]> mission = new(BuildMission);
    static readonly Lazy<AudioClip> menu = new(BuildMenu);
    static readonly Lazy<AudioClip> objective = new(BuildObjective), lastSeconds = new(BuildLastSeconds), win = new(BuildWin), loss = new(BuildLoss);

    /// <summary>
    /// Renders the music and the street's sounds on a worker thread, so that the first menu and the
    /// first mission find them made instead of making them then (about half a second of work). What is
    /// made is the same whichever thread makes it; a scene that needs a clip first waits for it.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        _ = MenuTheme;
        _ = GameSounds.CityBed; _ = GameSounds.Crackle; _ = GameSounds.CarEngine; _ = GameSounds.TrafficEngine;
        _ = GameSounds.Drone; _ = GameSounds.Footstep; _ = GameSounds.Siren;
        _ = MissionLayers;
        _ = ObjectiveCue; _ = LastSecondsCue; _ = WinCue; _ = LossCue;
    });

    /// <summary>The mission theme's layers, in order: calm, pulse, battle, clock. Same length, meant to start together.</summary>
    public static AudioClip[] MissionLayers => mission.Value;
    public const int Calm = 0, Pulse = 1, Battle = 2, Clock = 3;
    public static AudioClip MenuTheme => menu.Value;
    public static AudioClip ObjectiveCue => objective.Value;
    public static AudioClip LastSecondsCue => lastSeconds.Value;
    public static AudioClip WinCue => win.Value;
    public static AudioClip LossCue => loss.Value;

    static AudioClip[] BuildMission()
    {
        int steps = Bar * MissionBars;
        var calm = new Sequencer(MissionBpm, steps, loop: true, seed: 101);
        var pulse = new Sequencer(MissionBpm, steps, loop: true, seed: 102);
        var battle = new Sequencer(MissionBpm, steps, loop: true, seed: 103);
        var clock = new Sequencer(MissionBpm, steps, loop: true, seed: 104);
        for (int bar = 0; bar < MissionBars; bar++)
        {
            int s = bar * Bar, root = Roots[bar];
            var chord = Chords[bar];
            // calm: a held chord, a low root, a soft off-beat hat
            if (bar % 2 == 0 || bar == 7) calm.Pad(s, bar == 6 ? Bar : bar == 7 ? Bar : 2 * Bar, 0.9f, chord);
            calm.Bass(s, 6, root - 12 + 12, 0.55f);
            calm.Bass(s + 8, 4, root, 0.35f);
            for (int k = 2; k < Bar; k += 4) calm.Hat(s + k, 0.35f);
            if (bar % 2 == 1) calm.Bell(s + 12, chord[2] + 12, 0.35f);

            // pulse: driving eighths in octaves, kick and snare, closed hats
            for (int k = 0; k < Bar; k += 2) pulse.Bass(s + k, 1, k % 4 == 0 ? root : root + 12, k % 4 == 0 ? 0.9f : 0.65f);
            pulse.Kick(s, 1f); pulse.Kick(s + 8, 0.9f);
            if (bar % 2 == 1) pulse.Kick(s + 14, 0.6f);
            pulse.Snare(s + 4, 0.8f); pulse.Snare(s + 12, 0.85f);
            for (int k = 0; k < Bar; k += 2) pulse.Hat(s + k, k % 4 == 2 ? 0.8f : 0.5f);

            // battle: a sixteenth arpeggio over the chord, stabs, busier drums, a fill into the top
            for (int k = 0; k < Bar; k++)
            {
                int note = chord[(k + bar) % 3] + 12 + (k % 8 >= 6 ? 12 : 0);
                battle.Pluck(s + k, note, k % 4 == 0 ? 0.9f : 0.6f, 9f);
            }
            battle.Brass(s, 2, 0.8f, chord[0] - 12, chord[1] - 12, chord[2] - 12);
            if (bar % 2 == 1) battle.Brass(s + 10, 1, 0.6f, chord[0] - 12, chord[2] - 12);
            battle.Kick(s + 4, 0.7f); battle.Kick(s + 12, 0.7f);
            for (int k = 1; k < Bar; k += 2) battle.Hat(s + k, 0.4f);
            if (bar == MissionBars - 1) { for (int k = 8; k < Bar; k++) battle.Snare(s + k, 0.35f + 0.04f * k); battle.Swell(s, Bar, 0.7f); }
            if (bar == 0) battle.Hat(s, 0.9f, open: true);

            // clock: a tick each beat, higher on the bar's first, and a rising drone every other bar
            for (int k = 0; k < Bar; k += 4) clock.Tick(s + k, k == 0 ? 1f : 0.7f, k == 0 ? 2400f : 1800f);
            for (int k = 2; k < Bar; k += 4) clock.Tick(s + k, 0.35f, 1500f);
            if (bar % 2 == 0) clock.Pad(s, Bar, 0.5f, chord[2] + 12);
        }
        return
        [
            calm.ToClip("music-mission-calm"), pulse.ToClip("music-mission-pulse"),
            battle.ToClip("music-mission-battle"), clock.ToClip("music-mission-clock", 0.6f),
        ];
    }

    static AudioClip BuildMenu()
    {
        // D minor at 90 bpm: sixteen bars (a sixteenth of 3675 samples, 42.7 s), the second eight a variation of the first.
        int bars = 16;
        var m = new Sequencer(90f, bars * Bar, loop: true, seed: 201);
        int[] roots = [38, 34, 41, 36, 38, 34, 43, 45];
        int[][] chords = [[62, 65, 69], [58, 62, 65], [60, 65, 69], [60, 64, 67], [62, 65, 69], [58, 62, 65], [58, 62, 67], [57, 61, 64]];
        // the tune: (step within two bars, note) pairs per chord pair
        int[][] tune =
        [
            [0, 74, 6, 72, 8, 69, 12, 72, 16, 74, 22, 77, 24, 76],
            [0, 72, 6, 69, 8, 67, 12, 69, 16, 72, 24, 67],
            [0, 74, 6, 77, 8, 81, 12, 79, 16, 77, 22, 76, 24, 74],
            [0, 70, 6, 74, 8, 79, 16, 76, 20, 73, 24, 69],
        ];
        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar % 8, s = bar * Bar;
            m.Pad(s, Bar, 0.8f, chords[c]);
            m.Bass(s, 6, roots[c], 0.6f);
            m.Bass(s + 8, 3, roots[c], 0.4f);
            m.Bass(s + 12, 3, roots[c] + 7, 0.4f);
            m.Kick(s, 0.55f);
            if (bar >= 8 || bar % 2 == 1) m.Kick(s + 10, 0.35f);
            m.Snare(s + 8, 0.4f);
            for (int k = 2; k < Bar; k += 4) m.Hat(s + k, 0.3f);
            // arpeggio in the second half, softly
            if (bar >= 8)
                for (int k = 0; k < Bar; k += 2) m.Pluck(s + k, chords[c][(k / 2) % 3] + 12, 0.35f, 6f);
            if (bar % 2 == 0)
            {
                var phrase = tune[(bar / 2) % 4];
                for (int i = 0; i < phrase.Length; i += 2)
                {
                    int note = phrase[i + 1] - (bar < 8 ? 12 : 0);
                    m.Bell(s + phrase[i], note, bar < 8 ? 0.55f : 0.7f, 1.4f);
                }
            }
        }
        return m.ToClip("music-menu", 0.75f);
    }

    static AudioClip BuildObjective()
    {
        var c = new Sequencer(MissionBpm, 16, loop: false, seed: 301);
        c.Brass(0, 2, 0.9f, 45, 57, 60, 64);
        c.Kick(0, 0.9f);
        int[] motif = [69, 72, 76, 81];
        for (int i = 0; i < motif.Length; i++) c.Brass(4 + i * 2, i == 3 ? 8 : 2, 0.7f, motif[i]);
        c.Bell(10, 81, 0.6f, 2f);
        c.Swell(0, 10, 0.35f);
        return c.ToClip("music-objective", 0.7f);
    }

    static AudioClip BuildLastSeconds()
    {
        var c = new Sequencer(MissionBpm, 16, loop: false, seed: 302);
        for (int i = 0; i < 3; i++)
        {
            c.Brass(i * 4, 2, 0.8f, 76, 77);
            c.Tick(i * 4, 1f, 2600f);
            c.Kick(i * 4, 0.6f);
        }
        c.Swell(4, 8, 0.6f);
        c.Brass(12, 4, 0.8f, 64, 68, 71);
        return c.ToClip("music-last-seconds", 0.7f);
    }

    static AudioClip BuildWin()
    {
        var c = new Sequencer(MissionBpm, 24, loop: false, seed: 303, tailSeconds: 3f);
        int[] up = [67, 72, 76];
        for (int i = 0; i < up.Length; i++) c.Brass(i * 2, 2, 0.8f, up[i]);
        c.Brass(6, 14, 0.9f, 60, 64, 67, 72, 79);
        c.Bass(6, 14, 36, 0.8f);
        c.Kick(6, 1f);
        c.Bell(6, 84, 0.6f, 2.5f); c.Bell(10, 88, 0.45f, 2.5f); c.Bell(14, 91, 0.35f, 2.5f);
        c.Swell(0, 6, 0.5f);
        c.Hat(6, 1f, open: true);
        return c.ToClip("music-win", 0.75f);
    }

    static AudioClip BuildLoss()
    {
        var c = new Sequencer(MissionBpm * 0.75f, 16, loop: false, seed: 304, tailSeconds: 3f); // 94.5 bpm
        int[] down = [64, 62, 60, 59];
        for (int i = 0; i < down.Length; i++) c.Brass(i * 2, 2, 0.6f, down[i]);
        c.Pad(8, 8, 1f, 45, 48, 52, 57);
        c.Bass(8, 8, 33, 0.9f);
        c.Kick(8, 0.8f);
        c.Bell(8, 57, 0.5f, 3f);
        return c.ToClip("music-loss", 0.7f);
    }
}
