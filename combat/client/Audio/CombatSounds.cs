/*
 * Builds a table from sound key to clip maker and hands it to the asset registry. Makers is filled
 * once, when the class is initialised, but its entries are closures, so no synthesis happens until
 * one is called. Each maker starts a CombatSynth with a length and a seed, layers voices on it in
 * a chain and ends with Finish, or FinishLoop for beds and drones. Sounds with variants pass their
 * index into pitches and seed, so a variant comes from the same recipe with shifted numbers. Loops
 * lists the looping keys separately and has to be kept in step with the table by hand.
 */
using QM.Platform;
using QM.Rules;

namespace Quillmarsh;

/// <summary>
/// The combat's sounds, made in code from the voices of <see cref="CombatSynth"/>: shots are a crack
/// over a falling body and a short tail; hits and steps are filtered noise over a thump; people and
/// creatures are filtered buzzes; cues are bells; beds and drones loop without a seam. Numbered
/// variants of one sound differ in pitch and colour so that repeats do not sound mechanical.
/// </summary>
public static class CombatSounds
{
    /// <summary>Every key of the combat catalog with the maker of its clip.</summary>
    public static IReadOnlyDictionary<string, Func<AudioClip>> Makers { get; } = BuildMakers();

    /// <summary>Registers every combat sound under its key; each clip is made when first loaded.</summary>
    public static void Register(AssetRegistry assets)
    {
        foreach (var (key, make) in Makers)
            assets.RegisterFactory(key, () => make());
    }

    /// <summary>The keys that loop (ambient beds, drones and the music).</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string>(StringComparer.Ordinal)
    {
        CombatAudioAssets.PauseAmbient, CombatAudioAssets.IndoorAmbient, CombatAudioAssets.OutdoorAmbient,
        CombatAudioAssets.RewardRoomAmbient, CombatAudioAssets.BasicDrone, CombatAudioAssets.BossDrone,
        CombatAudioAssets.CombatMusic,
    };

    /// <summary>
    /// Runs from the initialiser of Makers, which stands before that of Loops, so Loops is still
    /// null here and must not be read. Seeds are distinct across the table, variants included; a
    /// new sound needs an unused one to keep that so.
    /// </summary>
    static Dictionary<string, Func<AudioClip>> BuildMakers()
    {
        var m = new Dictionary<string, Func<AudioClip>>(StringComparer.Ordinal);
        // Assigns through the indexer, so adding a key twice silently keeps the later maker.
        void Add(string key, Func<string, AudioClip> make) => m[key] = () => make(Name(key));
        void Family(string[] keys, Func<string, int, AudioClip> make)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                // Copied because a for loop has one shared variable: a closure over i would see
                // its final value, keys.Length, for every variant. The key is copied for the same
                // reason.
                int variant = i;
                string key = keys[i];
                m[key] = () => make(Name(key), variant);
            }
        }

        // Two bells, G6 then C7, the second starting 0.06 later and ringing longer.
        Add(CombatAudioAssets.CoinPickup, n => new CombatSynth(0.4f, 1).Ping(0, 1568f, 0.6f, 0.06f).Ping(0.06f, 2093f, 0.8f, 0.09f).Finish(n, 0.6f));
        // From variant 0 to 3 the thump starts lower, 200 down to 140, while the noise starts
        // brighter, 900 up to 1500.
        Family(new[] { CombatAudioAssets.EnemyDamage1, CombatAudioAssets.EnemyDamage2, CombatAudioAssets.EnemyDamage3, CombatAudioAssets.EnemyDamage4 }, EnemyDamage);
        Add(CombatAudioAssets.EnemyKnockdown, n => new CombatSynth(0.7f, 3)
            .Thump(0, 0.6f, 110f, 38f, 1f, decay: 0.18f).Noise(0, 0.5f, 700f, 150f, 0.9f, decay: 0.12f, mode: FilterMode.Low).Finish(n));
        // Each variant starts 15 higher than the last, from 190 to 235, and also ends higher, from
        // 120 to 144.
        Family(new[] { CombatAudioAssets.PlayerInjury1, CombatAudioAssets.PlayerInjury2, CombatAudioAssets.PlayerInjury3, CombatAudioAssets.PlayerInjury4 }, PlayerInjury);
        Add(CombatAudioAssets.PlayerDeath1, n => new CombatSynth(1.1f, 5)
            .Buzz(0, 1.05f, 170f, 68f, 1f, 900f, 5f, 0.03f, attack: 0.02f, decay: 0.45f)
            .Noise(0, 0.9f, 900f, 400f, 0.25f, attack: 0.02f, decay: 0.35f).Finish(n, 0.7f));
        Add(CombatAudioAssets.CombatRevive, n =>
        {
            var s = new CombatSynth(1.4f, 6).Noise(0, 1.2f, 2000f, 6000f, 0.3f, attack: 0.4f, decay: 0.5f, mode: FilterMode.High);
            // A C major arpeggio raised an octave by the + 12: 523 Hz up to 1568 Hz, one note
            // every 0.08, over a hiss that sweeps upwards.
            int[] notes = { 60, 64, 67, 72, 76, 79 };
            for (int i = 0; i < notes.Length; i++) s.Ping(0.08f * i, Note(notes[i] + 12), 0.55f, 0.2f);
            return s.Finish(n, 0.7f);
        });
        Add(CombatAudioAssets.TrapTrigger, n => new CombatSynth(0.25f, 7)
            .Noise(0, 0.03f, 4000f, 3000f, 1f, decay: 0.008f).Ping(0.01f, 2400f, 0.5f, 0.04f).Finish(n, 0.6f));
        Add(CombatAudioAssets.TrapShoot, n => new CombatSynth(0.45f, 8)
            .Noise(0, 0.35f, 3000f, 600f, 1f, attack: 0.005f, decay: 0.09f, resonance: 0.3f).Thump(0, 0.2f, 220f, 70f, 0.7f, decay: 0.05f).Finish(n));
        // The thump and click at 0.9 coincide with the end of the sliding voices, so the door is
        // heard to move and then stop.
        Add(CombatAudioAssets.Door, n => new CombatSynth(1.2f, 9)
            .Buzz(0, 0.9f, 85f, 95f, 0.5f, 400f, attack: 0.08f, decay: 0.6f)
            .Noise(0, 0.9f, 500f, 900f, 0.6f, attack: 0.1f, decay: 0.5f, mode: FilterMode.Low)
            .Thump(0.9f, 0.3f, 130f, 50f, 1f, decay: 0.07f).Noise(0.9f, 0.1f, 2500f, 1500f, 0.5f, decay: 0.02f).Finish(n));
        Add(CombatAudioAssets.BoosterPickup, n =>
        {
            var s = new CombatSynth(1.0f, 10).Buzz(0, 0.5f, 220f, 880f, 0.25f, 2500f, attack: 0.05f, decay: 0.2f);
            // Start times and notes are paired, climbing C5, E5, G5 and C6 over a buzz that rises
            // two octaves, from 220 to 880.
            foreach (var (at, note) in new[] { (0f, 72), (0.08f, 76), (0.16f, 79), (0.24f, 84) }) s.Ping(at, Note(note), 0.6f, 0.18f);
            return s.Finish(n, 0.7f);
        });
        Add(CombatAudioAssets.WeaponReload, n => Reload(n, 11, false));
        Add(CombatAudioAssets.WeaponShotgunReload, n => Reload(n, 12, true));
        // Variants get duller: the crack starts at 6000, 5100 and 4200, and the body at 190, 165
        // and 140.
        Family(new[] { CombatAudioAssets.Fire1, CombatAudioAssets.Fire2, CombatAudioAssets.Fire3 }, Shot);
        Family(new[]
        {
            CombatAudioAssets.WallImpact1, CombatAudioAssets.WallImpact2, CombatAudioAssets.WallImpact3, CombatAudioAssets.WallImpact4,
            CombatAudioAssets.WallImpact5, CombatAudioAssets.WallImpact6, CombatAudioAssets.WallImpact7, CombatAudioAssets.WallImpact8,
        }, WallImpact);
        // The beds and drones hold their voices over the full length with decay 0 and leave the
        // seam to FinishLoop. A change of length has to be made in the constructor and in each
        // held voice. The two hums here lie a fifth apart.
        Add(CombatAudioAssets.PauseAmbient, n => new CombatSynth(8.5f, 13)
            .Hum(0, 8.5f, 110f, 0.5f, 0.2f, 0.3f).Hum(0, 8.5f, 164.8f, 0.35f, 0.15f, 0.3f)
            .Noise(0, 8.5f, 600f, 600f, 0.15f, attack: 0.3f, decay: 0, mode: FilterMode.Low).Tremolo(2, 0.3f).FinishLoop(n, 0.5f, 0.45f));
        Add(CombatAudioAssets.IndoorAmbient, n => new CombatSynth(8.5f, 14)
            .Hum(0, 8.5f, 60f, 0.6f, 0.5f, 0.3f).Hum(0, 8.5f, 120f, 0.2f, 0.7f, 0.3f)
            .Noise(0, 8.5f, 350f, 350f, 0.4f, attack: 0.3f, decay: 0, mode: FilterMode.Low).FinishLoop(n, 0.5f, 0.45f));
        Add(CombatAudioAssets.OutdoorAmbient, n => new CombatSynth(10.5f, 15)
            .Noise(0, 10.5f, 250f, 700f, 0.7f, attack: 0.5f, decay: 0, mode: FilterMode.Low)
            .Noise(0, 10.5f, 1500f, 900f, 0.15f, attack: 0.5f, decay: 0, mode: FilterMode.Band).Tremolo(3, 0.5f).FinishLoop(n, 0.5f, 0.45f));
        Add(CombatAudioAssets.DialogueNext, n => new CombatSynth(0.2f, 16).Ping(0, 1318f, 0.7f, 0.03f).Ping(0.04f, 1760f, 0.5f, 0.03f).Finish(n, 0.5f));
        Add(CombatAudioAssets.RewardRoomAmbient, n =>
        {
            // A held C major chord: C3, G3 and E4, about 131, 196 and 330 Hz.
            var s = new CombatSynth(8.5f, 17).Hum(0, 8.5f, Note(48), 0.5f, 0.25f, 0.3f).Hum(0, 8.5f, Note(55), 0.35f, 0.2f, 0.3f).Hum(0, 8.5f, Note(64), 0.25f, 0.3f, 0.3f);
            // Eight quiet bells one apart, from 0.5 to 7.5, running through the four notes twice;
            // the last leaves a full unit before the end at 8.5.
            for (int i = 0; i < 8; i++) s.Ping(0.5f + i, Note(new[] { 84, 88, 91, 86 }[i % 4]), 0.08f, 0.4f);
            return s.FinishLoop(n, 0.5f, 0.45f);
        });
        Add(CombatAudioAssets.BasicDrone, n => new CombatSynth(8.5f, 18)
            .Buzz(0, 8.5f, 55f, 55f, 0.6f, 220f, 0.2f, 0.01f, attack: 0.3f, decay: 0).Hum(0, 8.5f, 82.4f, 0.3f, 0.4f, 0.3f).Tremolo(2, 0.25f).FinishLoop(n, 0.5f, 0.5f));
        // The two buzzes stand in a ratio of about 1.414, a tritone, which gives the unease;
        // BasicDrone uses close to a plain fifth.
        Add(CombatAudioAssets.BossDrone, n => new CombatSynth(8.5f, 19)
            .Buzz(0, 8.5f, 41.2f, 41.2f, 0.7f, 260f, 0.25f, 0.015f, attack: 0.3f, decay: 0).Buzz(0, 8.5f, 58.3f, 58.3f, 0.4f, 300f, attack: 0.3f, decay: 0)
            .Tremolo(8, 0.45f).FinishLoop(n, 0.5f, 0.55f));
        Add(CombatAudioAssets.CombatMusic, CombatMusic);
        Add(CombatAudioAssets.HelicopterSpindown, n =>
        {
            var s = new CombatSynth(3.2f, 20).Buzz(0, 3.1f, 140f, 40f, 0.5f, 500f, attack: 0.01f, decay: 1.4f);
            float t = 0, period = 0.07f;
            // The gap between beats grows by 6 percent each time, so the rotor slows: beats fall
            // at 0, 0.07, 0.144 and so on, 22 in all, the last near 2.8. Their level falls in step
            // with t and stays positive, because the loop stops at 3, short of 3.2.
            while (t < 3f) { s.Noise(t, 0.06f, 300f, 200f, 0.9f * (1f - t / 3.2f), decay: 0.02f, mode: FilterMode.Low); t += period; period *= 1.06f; }
            return s.Finish(n);
        });
        // Over the seven variants the scuff starts between 700 and 1240 and the heel between 120
        // and 168.
        Family(new[]
        {
            CombatAudioAssets.Footstep1, CombatAudioAssets.Footstep2, CombatAudioAssets.Footstep3, CombatAudioAssets.Footstep4,
            CombatAudioAssets.Footstep5, CombatAudioAssets.Footstep6, CombatAudioAssets.Footstep7,
        }, Footstep);
        // Chitter returns the synth it was given, so it can sit inside the chain before Finish.
        Add(CombatAudioAssets.SpiderAttack, n => Chitter(new CombatSynth(0.5f, 21).Noise(0, 0.35f, 5000f, 2500f, 0.8f, attack: 0.01f, decay: 0.1f, mode: FilterMode.High), 0.05f, 6).Finish(n, 0.7f));
        Family(new[] { CombatAudioAssets.SpiderDeath1, CombatAudioAssets.SpiderDeath2, CombatAudioAssets.SpiderDeath3 }, (n, v) =>
            Chitter(new CombatSynth(0.7f, 22u + (uint)v).Buzz(0, 0.6f, 900f + 120f * v, 300f, 0.6f, 3000f, 30f, 0.05f, decay: 0.2f), 0.1f, 5).Finish(n, 0.7f));
        // These clips consist of clicks alone; the variants differ in number, 8, 10 and 12, and in
        // seed.
        Family(new[] { CombatAudioAssets.SpiderMove1, CombatAudioAssets.SpiderMove2, CombatAudioAssets.SpiderMove3 }, (n, v) =>
            Chitter(new CombatSynth(0.4f, 25u + (uint)v), 0.0f, 8 + 2 * v).Finish(n, 0.5f));
        Add(CombatAudioAssets.GolemAttack, n => new CombatSynth(0.8f, 28)
            .Noise(0, 0.7f, 200f, 600f, 0.9f, attack: 0.1f, decay: 0.2f, mode: FilterMode.Low, resonance: 0.3f).Thump(0.45f, 0.3f, 90f, 40f, 1f, decay: 0.1f).Finish(n));
        Add(CombatAudioAssets.GolemRockCrash, n =>
        {
            var s = new CombatSynth(1.0f, 29).Thump(0, 0.5f, 120f, 35f, 1f, decay: 0.15f).Noise(0, 0.9f, 1200f, 200f, 0.9f, decay: 0.2f, mode: FilterMode.Low);
            // Seven short bursts from 0.05 to 0.47, each starting 200 lower than the one before,
            // as debris after the main crash.
            for (int i = 0; i < 7; i++) s.Noise(0.05f + 0.07f * i, 0.05f, 2500f - 200f * i, 1800f, 0.3f, decay: 0.012f);
            return s.Finish(n);
        });
        // Here a higher variant is deeper: the noise starts at 300, 260 and 220, the buzz at 70,
        // 64 and 58.
        Family(new[] { CombatAudioAssets.GolemDeath1, CombatAudioAssets.GolemDeath2, CombatAudioAssets.GolemDeath3 }, (n, v) => new CombatSynth(1.4f, 30u + (uint)v)
            .Noise(0, 1.3f, 300f - 40f * v, 90f, 1f, attack: 0.05f, decay: 0.45f, mode: FilterMode.Low, resonance: 0.25f)
            .Buzz(0, 1.2f, 70f - 6f * v, 35f, 0.5f, 200f, attack: 0.05f, decay: 0.4f).Finish(n));
        // The pitch rises within the attack, 230 to 320 for variant 0, whereas the death cries
        // below fall to 90.
        Family(new[] { CombatAudioAssets.CucaAttack1, CombatAudioAssets.CucaAttack2 }, (n, v) => new CombatSynth(0.5f, 33u + (uint)v)
            .Buzz(0, 0.45f, 230f + 40f * v, 320f + 40f * v, 0.8f, 1800f, 45f, 0.08f, attack: 0.02f, decay: 0.15f).Finish(n, 0.7f));
        Family(new[] { CombatAudioAssets.CucaDeath1, CombatAudioAssets.CucaDeath2, CombatAudioAssets.CucaDeath3 }, (n, v) => new CombatSynth(0.8f, 35u + (uint)v)
            .Buzz(0, 0.75f, 320f + 30f * v, 90f, 0.8f, 1500f, 40f + 5f * v, 0.1f, attack: 0.01f, decay: 0.3f)
            .Noise(0, 0.1f, 2000f, 1000f, 0.3f, decay: 0.03f).Finish(n, 0.7f));
        Add(CombatAudioAssets.ChaserDash, n => new CombatSynth(0.45f, 38).Noise(0, 0.4f, 400f, 3500f, 1f, attack: 0.08f, decay: 0.12f, resonance: 0.35f).Finish(n, 0.7f));
        Add(CombatAudioAssets.ChargerCharge, n => new CombatSynth(1.0f, 39)
            .Buzz(0, 0.95f, 80f, 150f, 0.9f, 700f, 7f, 0.05f, attack: 0.2f, decay: 0.5f).Noise(0, 0.9f, 300f, 800f, 0.3f, attack: 0.2f, decay: 0.4f).Finish(n));
        // The thump at 0.7 comes late, under the fading cry, as the body landing.
        Add(CombatAudioAssets.ChargerDeath, n => new CombatSynth(1.2f, 40)
            .Buzz(0, 1.1f, 140f, 45f, 1f, 800f, 6f, 0.06f, attack: 0.02f, decay: 0.45f).Thump(0.7f, 0.4f, 90f, 35f, 0.8f, decay: 0.12f).Finish(n));
        Add(CombatAudioAssets.GnasherFireball, n => new CombatSynth(0.8f, 41)
            .Noise(0, 0.7f, 300f, 1800f, 1f, attack: 0.03f, decay: 0.25f, mode: FilterMode.Low, resonance: 0.2f).Thump(0, 0.25f, 160f, 60f, 0.6f, decay: 0.07f).Finish(n));
        // the two keys the enemy rules name outside the catalog: the zombie's death and the boss's spikes
        Add(CombatAudioAssets.ZombieDeath, n => new CombatSynth(1.1f, 42)
            .Buzz(0, 1.0f, 150f, 55f, 0.9f, 700f, 4f, 0.06f, attack: 0.03f, decay: 0.4f)
            .Noise(0, 0.6f, 600f, 200f, 0.35f, attack: 0.02f, decay: 0.25f, mode: FilterMode.Low).Finish(n, 0.7f));
        Add(CombatAudioAssets.Spikes, n =>
        {
            var s = new CombatSynth(0.7f, 43).Thump(0, 0.3f, 140f, 60f, 0.8f, decay: 0.06f);
            // Five bursts only 0.03 apart, each 0.08 long, so they overlap into one ragged scrape
            // that starts lower each time, 5000 down to 3400.
            for (int i = 0; i < 5; i++) s.Noise(0.03f * i, 0.08f, 5000f - 400f * i, 3500f, 0.5f, decay: 0.02f, mode: FilterMode.High, resonance: 0.5f);
            return s.Finish(n, 0.7f);
        });
        return m;
    }

    /// <summary>
    /// Drops everything up to the first slash: "a/b/c" gives "b/c". A key without a slash is kept
    /// whole, because IndexOf gives -1 and the cut then starts at 0.
    /// </summary>
    static string Name(string key) => key[(key.IndexOf('/') + 1)..];

    /// <summary>
    /// Equal-tempered pitch in hertz: note 69 is 440 and each 12 steps double it, so 60 gives about
    /// 261.6 and 81 gives 880.
    /// </summary>
    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A shot: a bright crack, a falling body and a short low tail.</summary>
    static AudioClip Shot(string name, int v) => new CombatSynth(0.45f, 50u + (uint)v)
        .Noise(0, 0.06f, 6000f - 900f * v, 3000f, 1f, attack: 0.0005f, decay: 0.012f, mode: FilterMode.High, resonance: 0.7f)
        .Thump(0, 0.22f, 190f - 25f * v, 48f, 0.9f, decay: 0.05f)
        .Noise(0.01f, 0.4f, 900f, 250f, 0.45f, attack: 0.003f, decay: 0.09f, mode: FilterMode.Low)
        .Finish(name);

    /// <summary>A wet hit: a short low thud, its pitch and colour set by the variant.</summary>
    static AudioClip EnemyDamage(string name, int v) => new CombatSynth(0.25f, 60u + (uint)v)
        .Thump(0, 0.18f, 200f - 20f * v, 70f, 1f, decay: 0.04f)
        .Noise(0, 0.12f, 900f + 200f * v, 300f, 0.7f, attack: 0.002f, decay: 0.03f, mode: FilterMode.Low)
        .Finish(name);

    /// <summary>A grunt: a short falling buzz through a voice-like band.</summary>
    static AudioClip PlayerInjury(string name, int v) => new CombatSynth(0.4f, 70u + (uint)v)
        .Buzz(0, 0.35f, 190f + 15f * v, 120f + 8f * v, 1f, 750f + 80f * v, 6f, 0.02f, attack: 0.015f, decay: 0.11f)
        .Noise(0, 0.2f, 1200f, 700f, 0.2f, attack: 0.01f, decay: 0.06f)
        .Finish(name, 0.7f);

    /// <summary>A metal clip out, a clip in and a rack (or two shells and a pump).</summary>
    static AudioClip Reload(string name, uint seed, bool shells)
    {
        var s = new CombatSynth(0.75f, seed);
        // Both rows need their third entry to be the first stroke of the closing rack or pump,
        // because the slide below is placed at clicks[2].
        float[] clicks = shells ? new[] { 0f, 0.16f, 0.5f, 0.58f } : new[] { 0f, 0.3f, 0.52f, 0.6f };
        foreach (float at in clicks)
            s.Noise(at, 0.05f, 3500f, 2200f, 0.8f, decay: 0.01f, resonance: 0.25f).Thump(at, 0.06f, 900f, 500f, 0.25f, decay: 0.012f);
        // Fills the gap between the last two clicks with a rising scrape, 0.1 long from 0.5 or
        // 0.52.
        s.Noise(clicks[2], 0.1f, 1200f, 2600f, 0.4f, attack: 0.01f, decay: 0.03f);
        return s.Finish(name, 0.6f);
    }

    /// <summary>A shot meeting a wall: a band of noise at the variant's pitch; every other variant whines off.</summary>
    static AudioClip WallImpact(string name, int v)
    {
        // The starting pitch climbs by 350 per variant, from 1800 to 4250 for the eighth.
        var s = new CombatSynth(0.35f, 80u + (uint)v).Noise(0, 0.1f, 1800f + 350f * v, 900f, 1f, decay: 0.02f, resonance: 0.4f);
        // Odd indexes whine, so with counting from 0 these are WallImpact2, 4, 6 and 8.
        if (v % 2 == 1) s.Buzz(0.01f, 0.3f, 2400f + 150f * v, 1500f, 0.3f, 5000f, attack: 0.005f, decay: 0.1f);
        return s.Finish(name, 0.6f);
    }

    /// <summary>A scuff on the floor: low noise and a soft heel.</summary>
    static AudioClip Footstep(string name, int v) => new CombatSynth(0.12f, 90u + (uint)v)
        .Noise(0, 0.1f, 700f + 90f * v, 300f, 1f, attack: 0.003f, decay: 0.025f, mode: FilterMode.Low)
        .Thump(0, 0.06f, 120f + 8f * v, 60f, 0.5f, decay: 0.02f)
        .Finish(name, 0.5f);

    /// <summary>Adds a run of tiny clicks, as of many small legs.</summary>
    static CombatSynth Chitter(CombatSynth s, float start, int count)
    {
        // Clicks come every 0.035 and cycle through four pitches, 5000, 4850, 4700 and 4550, so
        // that a run does not sound like one repeated tick.
        for (int i = 0; i < count; i++) s.Noise(start + 0.035f * i, 0.02f, 5000f - 150f * (i % 4), 3500f, 0.45f, decay: 0.004f);
        return s;
    }

    /// <summary>
    /// The combat loop: four bars at 124 beats a minute of kick, snare, closed hats and a bass line over
    /// a drone, written around a ring so the tails of the last bar sound under the first.
    /// </summary>
    static AudioClip CombatMusic(string name)
    {
        const float bpm = 124f;
        // A beat is about 0.484 seconds and a bar about 1.935, so the loop lasts about 7.74.
        float beat = 60f / bpm, bar = beat * 4;
        // The length must stay an exact number of bars, equal to the count of the loop below. Each
        // voice passes wrap, which closes the ring, and so the clip ends with Finish and not
        // FinishLoop.
        var s = new CombatSynth(bar * 4, 100);
        int[] bass = { 40, 40, 43, 38 };   // E2 E2 G2 D2
        for (int b = 0; b < 4; b++)
        {
            float t0 = bar * b;
            // The drone holds the bar's bass note an octave lower: note 28, about 41.2 Hz, under
            // note 40 in the first bar.
            s.Buzz(t0, bar, Note(bass[b] - 12), Note(bass[b] - 12), 0.18f, 180f, attack: 0.05f, decay: 0, wrap: true);
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + beat * q;
                // Kick on the first and third beats; the last bar adds one on its fourth beat,
                // together with the snare, to lead back to the start.
                if (q == 0 || q == 2 || (b == 3 && q == 3)) s.Thump(t, 0.3f, 130f, 42f, 1f, decay: 0.08f, wrap: true);
                if (q == 1 || q == 3) s.Noise(t, 0.2f, 2200f, 1400f, 0.6f, decay: 0.05f, resonance: 0.6f, wrap: true).Thump(t, 0.08f, 240f, 180f, 0.3f, decay: 0.03f, wrap: true);
                // Two hats per beat, the off-beat one louder, 0.28 against 0.18.
                for (int e = 0; e < 2; e++) s.Noise(t + beat / 2 * e, 0.05f, 8000f, 8000f, e == 0 ? 0.18f : 0.28f, decay: 0.012f, mode: FilterMode.High, wrap: true);
                // The bass plays only the second half of each beat, which keeps it clear of the
                // start of the kick.
                s.Buzz(t + beat / 2, beat / 2, Note(bass[b]), Note(bass[b]), 0.35f, 500f, attack: 0.005f, decay: 0.08f, wrap: true);
            }
        }
        return s.Finish(name, 0.7f);
    }
}
