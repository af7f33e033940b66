// LCC, sound family: forwards to the sound manager of the boot scene. Without one (a scene
// that has none) the calls only log, so a script's sound never stops its game.
using Corvane.Engine;

using Corvane.Shell.Audio;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    static SoundManager? Sound(string operation)
    {
        var sound = SoundManager.GetInstance();
        if (sound == null) Log.Warning(operation + ": there is no sound manager in the scene");
        return sound;
    }

    /// <summary>Plays a guide voice once, cutting the one before.</summary>
    public static void PlayGuideSound(string name) => Sound(nameof(PlayGuideSound))?.PlayGuideSound(name);

    /// <summary>Starts looping background music.</summary>
    public static void PlayBGM(string name) => Sound(nameof(PlayBGM))?.PlayBackSound(name);

    /// <summary>Plays a clip already loaded under its full key once at the main camera.</summary>
    public static void PlaySound(string name) => Sound(nameof(PlaySound))?.PlaySound(name);

    /// <summary>Plays a sound effect once (loading its bundle first when needed).</summary>
    public static void PlaySoundEff(string name) => Sound(nameof(PlaySoundEff))?.PlaySoundEff(name);

    public static void StopSoundEffect(string name) => Sound(nameof(StopSoundEffect))?.StopSoundEffect(name);

    public static void ClearSoundEff() => Sound(nameof(ClearSoundEff))?.ClearSoundEff();

    /// <summary>Sets and stores the music volume.</summary>
    public static void SetMusicVolume(float value) => Sound(nameof(SetMusicVolume))?.SetMusicVomlue(value);

    /// <summary>Sets and stores the effect volume.</summary>
    public static void SetEffectVolume(float value) => Sound(nameof(SetEffectVolume))?.SetEffectVolume(value);
}
