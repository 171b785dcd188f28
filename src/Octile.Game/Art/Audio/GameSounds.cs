using Octile.Platform.Audio;

namespace Octile.Game.Art.Audio;

/// <summary>
/// Every sound of the game, synthesised at start-up: the effects by sound id (0 to 16) and the music
/// loop. Clips are 16-bit PCM at 44.1 kHz, start and end at silence (loops join seamlessly instead),
/// peak below -1 dBFS, and are normalised to one loudness per family.
/// </summary>
public sealed class GameSounds
{
    /// <summary>Clip names by sound id.</summary>
    public static readonly string[] Names =
    [
        "PlayButton", "GameStart", "UIClick", "UIPopup", "GreatVoice", "GoodVoice", "Placed", "Select", "GameOver",
        "CountUp", "CountFinish", "Combo0", "Combo1", "Combo2", "Combo3", "Combo4", "Combo5",
    ];

    /// <summary>Families of like sounds and the momentary loudness (dBFS) each is brought to.</summary>
    private static float TargetDb(int id) => id switch
    {
        0 or 2 or 3 or 7 => -21f,    // interface: clicks, presses, pops
        6 => -19f,                   // a figure landing
        9 => -25f,                   // the counting loop runs under everything else
        _ => -17f,                   // rewards, voices and jingles
    };

    public const float MusicRmsDb = -23f;

    /// <summary>The highest sample any clip may reach: -1.2 dBFS.</summary>
    public static readonly float PeakLimit = Synth.FromDb(-1.2f);

    private GameSounds(AudioClip[] effects, AudioClip music)
    {
        Effects = effects;
        Music = music;
    }

    /// <summary>Effect clips, index = sound id.</summary>
    public IReadOnlyList<AudioClip> Effects { get; }

    /// <summary>The background music, a stereo loop whose end flows into its start.</summary>
    public AudioClip Music { get; }

    public AudioClip this[int id] => Effects[id];

    /// <summary>Every clip: the effects by id, then the music.</summary>
    public IEnumerable<AudioClip> All => Effects.Append(Music);

    /// <summary>Sound ids that loop and so join end to start rather than fading out.</summary>
    public static bool IsLoop(int id) => id == 9;

    public static GameSounds Create()
    {
        var effects = new AudioClip[Names.Length];
        AudioClip? music = null;
        // The music is the longest job; it renders in time slices of its own, in parallel with the effects.
        Parallel.For(0, Names.Length + 1, i =>
        {
            if (i == Names.Length) music = Music_();
            else effects[i] = Effect(i);
        });
        return new GameSounds(effects, music!);
    }

    private static AudioClip Music_()
    {
        var x = MusicLoop.Render();
        float rms = Synth.Rms(x);
        float gain = Synth.FromDb(MusicRmsDb) / MathF.Max(rms, 1e-6f);
        float peak = Synth.Peak(x) * gain;
        if (peak > PeakLimit) gain *= PeakLimit / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return new AudioClip("Music", Synth.ToPcm(x), Synth.Rate, 2);
    }

    private static AudioClip Effect(int id)
    {
        float[] x = id switch
        {
            0 => Sfx.PlayButton(),
            1 => Sfx.GameStart(),
            2 => Sfx.UIClick(),
            3 => Sfx.UIPopup(),
            4 => Sfx.GreatVoice(),
            5 => Sfx.GoodVoice(),
            6 => Sfx.Placed(),
            7 => Sfx.Select(),
            8 => Sfx.GameOver(),
            9 => Sfx.CountUp(),
            10 => Sfx.CountFinish(),
            _ => Sfx.Combo(id - 11),
        };
        if (!IsLoop(id)) Synth.FadeEnds(x, 1, 0.003f, 0.012f);
        float gain = Synth.FromDb(TargetDb(id)) / MathF.Max(Synth.MomentaryLoudness(x, 1), 1e-6f);
        float peak = Synth.Peak(x) * gain;
        if (peak > PeakLimit) gain *= PeakLimit / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return new AudioClip(Names[id], Synth.ToPcm(x), Synth.Rate, 1);
    }
}
