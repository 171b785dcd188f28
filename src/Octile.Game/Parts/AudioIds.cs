/*
 * Numbers the sounds that callers pass to the sound manager, as BlockContainer does with Select,
 * and pairs a clip with such a number.
 */
using Octile.Platform.Audio;

namespace Octile.Game;

/// <summary>The sound ids the game plays by number.</summary>
public static class AudioIds
{
    public const int PlayButton = 0;
    public const int GameStart = 1;
    public const int UIClick = 2;
    public const int UIPopup = 3;
    public const int GreatVoice = 4;
    public const int GoodVoice = 5;
    public const int Placed = 6;
    public const int Select = 7;
    public const int GameOver = 8;
    public const int CountUp = 9;
    public const int CountFinish = 10;
    /// <summary>
    /// The combo ids are consecutive, so Combo0 + 3 is Combo3.
    /// </summary>
    public const int Combo0 = 11;
    public const int Combo1 = 12;
    public const int Combo2 = 13;
    public const int Combo3 = 14;
    public const int Combo4 = 15;
    public const int Combo5 = 16;

    /// <summary>
    /// One past the highest id, as ids run from 0 without gaps; a new id must raise it.
    /// </summary>
    public const int Count = 17;
}

/// <summary>A clip with the id it is played under.</summary>
public sealed class AudioID
{
    public AudioClip? Clip;
    public int ID;

    /// <summary>
    /// Leaves Clip null and ID 0, which equals PlayButton.
    /// </summary>
    public AudioID() { }

    public AudioID(int id, AudioClip clip)
    {
        ID = id;
        Clip = clip;
    }
}
