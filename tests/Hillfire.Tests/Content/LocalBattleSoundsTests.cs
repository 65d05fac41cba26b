/*
 * Listens to an autoplayed battle through the audio sources of its sound component, and works the
 * mute and volume keys. Nothing is judged by ear: the tests read which clips are playing, each
 * source's mute and volume, the stored settings and the note on screen. The settings are static,
 * so the key test clears them before it starts.
 */
using Hillfire.Engine;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Tests.Content;

[Collection(ProcessWideState.Name)]
public sealed class LocalBattleSoundsTests : AutoplayedBattleTest
{
    /// <summary>
    /// Runs after the base constructor has loaded the battle, giving the scene one frame before a
    /// test looks for its sounds.
    /// </summary>
    public LocalBattleSoundsTests() => host.Step();

    private static LocalBattleSounds Sounds() =>
        SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<LocalBattleSounds>()).Single(s => s is not null)!;

    [Fact]
    public void A_battle_sounds_its_shots_engine_the_players_turn_and_its_result()
    {
        var sounds = Sounds();
        // Clips are gathered by name on every frame, because a short one may have ended long
        // before the battle does.
        var heard = new HashSet<string>();
        var manager = GameManager.instance!;
        for (var frame = 0; frame < 30_000 && !(manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf); frame++)
        {
            host.Step();
            foreach (var source in sounds.sources)
            {
                if (source.isPlaying)
                    heard.Add(source.clip!.name);
            }
        }
        // The loop ends on the frame the panel appears; one more step lets the result's sound
        // start before the last look.
        host.Step();
        foreach (var source in sounds.sources.Where(s => s.isPlaying))
            heard.Add(source.clip!.name);

        Assert.Contains("shot", heard);
        Assert.Contains("engine", heard);
        Assert.Contains("chime", heard);
        Assert.Contains("explosion", heard);
        Assert.Contains(manager.panelVictory!.activeSelf ? "victory" : "defeat", heard);
        // Hearing the right result is not enough: the other side's clip must not have played at
        // all.
        Assert.DoesNotContain(manager.panelVictory.activeSelf ? "defeat" : "victory", heard);
    }

    [Fact]
    public void M_mutes_and_unmutes_every_sound_and_the_volume_keys_step_the_stored_volume()
    {
        var sounds = Sounds();
        PlayerPrefs.DeleteKey(LocalBattleSounds.MuteSetting);
        PlayerPrefs.DeleteKey(LocalBattleSounds.VolumeSetting);

        var note = sounds.note!;
        Assert.False(note.gameObject.activeInHierarchy);
        host.PressKey(KeyCode.M);
        host.Step(2);
        Assert.True(LocalBattleSounds.Muted);
        Assert.All(sounds.sources, s => Assert.True(s.mute));
        // The screen says it too, for a moment.
        Assert.True(note.gameObject.activeInHierarchy);
        Assert.Equal("Sound off (M)", note.text);
        // The note's time in frames at 60 a second, plus five to spare.
        host.Step((int)(LocalBattleSounds.NoteSeconds * 60) + 5);
        Assert.False(note.gameObject.activeInHierarchy);

        host.PressKey(KeyCode.M);
        host.Step(2);
        Assert.False(LocalBattleSounds.Muted);
        Assert.All(sounds.sources, s => Assert.False(s.mute));

        host.PressKey(KeyCode.Minus);
        host.Step(2);
        // The notes give the numbers: one step down from 80 is 70, which the sources carry as 0.7,
        // compared to three decimals.
        Assert.Equal(LocalBattleSounds.DefaultVolume - LocalBattleSounds.VolumeStep, PlayerPrefs.GetInt(LocalBattleSounds.VolumeSetting));
        Assert.All(sounds.sources, s => Assert.Equal(0.7f, s.volume, 3));
        Assert.True(note.gameObject.activeInHierarchy);
        Assert.Equal("Volume 70%", note.text);

        // A volume key while the sound is off still steps it, and the note says so.
        host.PressKey(KeyCode.M);
        host.Step(2);
        // Goes from 70 back to 80 while muted; the key must not unmute.
        host.PressKey(KeyCode.Equals);
        host.Step(2);
        Assert.True(LocalBattleSounds.Muted);
        Assert.Equal(LocalBattleSounds.DefaultVolume, PlayerPrefs.GetInt(LocalBattleSounds.VolumeSetting));
        Assert.Equal("Volume 80%, sound off (M)", note.text);
        // The test ends with the sound off, so the stored mute is removed; the volume is already
        // back at its default.
        PlayerPrefs.DeleteKey(LocalBattleSounds.MuteSetting);
    }
}
