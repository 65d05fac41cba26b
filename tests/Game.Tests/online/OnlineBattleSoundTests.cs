/*
 * Plays an online battle against a real service and checks which clips sound as the opponent's
 * writes arrive, and how the keys change the mute and the volume. Each test starts the scene
 * through OnlineBattle first, since the sources are looked up in the active scene. Listen then
 * runs frames and gathers clip names in one set, on which the assertions and later waits rest.
 */
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.online;

// The sound keys write the settings store, which the whole process shares.
[Collection(ProcessWideState.Name)]
public sealed class OnlineBattleSoundTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new();
    /// <summary>
    /// Never cleared within a test, so a name's absence covers all frames sampled so far. Frames
    /// run by online.Run are not sampled.
    /// </summary>
    private readonly HashSet<string> heard = new();

    public Task InitializeAsync() => online.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The settings go first, so a failing disposal of the battle cannot leave them to later
        // tests.
        PlayerPrefs.DeleteKey(LocalBattleSounds.MuteSetting);
        PlayerPrefs.DeleteKey(LocalBattleSounds.VolumeSetting);
        await online.DisposeAsync();
    }

    private PvpBehaviour pvp => online.pvp;

    private static LocalBattleSounds Sounds() =>
        SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<LocalBattleSounds>()).Single(s => s is not null)!;

    // Runs frames until the condition holds, noting every clip that plays meanwhile.
    private void Listen(Func<bool> condition, string what, float seconds = 10) =>
        online.Until(() =>
        {
            // Sampled before the condition is asked, so a condition on the heard names already
            // sees this frame's clips.
            foreach (var source in Sounds().sources.Where(s => s.isPlaying))
                heard.Add(source.clip!.name);
            return condition();
        }, what, seconds);

    [Fact]
    public void The_opponents_drive_and_shot_and_the_own_turn_sound_as_in_the_local_battle()
    {
        online.Start(playerInControl: false);
        online.Run(1f);
        var opponent = online.opponentTank;

        // The opponent drives on its turn: its mirrored tank rumbles here.
        online.OpponentWrite($"users/{online.opponentUid}/position", PvpValues.GetDictVector(opponent.playerPosition + new Vec3(-6, 0, 0)));
        Listen(() => heard.Contains("engine"), "the opponent's engine");
        Assert.DoesNotContain("chime", heard);

        online.OpponentWrite("shoot/listshoot/0", online.OpponentShot(new Vec3(40, 20, 0)));
        // The start must be seen first: the shooter is null before the replay too, and the next
        // wait would pass at once.
        Listen(() => pvp.playerShooting == opponent, "the replay");
        Listen(() => pvp.playerShooting is null, "the shell to burst", 20);
        Listen(() => heard.Contains("explosion"), "the explosion");
        Assert.Contains("shot", heard);
        Assert.DoesNotContain("chime", heard);

        // Control arrives: the own turn starts with the chime.
        online.OpponentWrite($"users/{online.opponentUid}/control", false);
        online.OpponentWrite($"users/{online.playerUid}/control", true);
        Listen(() => heard.Contains("chime"), "the chime of the own turn");
        Assert.True(pvp.clientPlayerActive);
    }

    [Fact]
    public void M_mutes_every_sound_of_the_online_battle_and_the_volume_keys_step_it()
    {
        // The checks count from the defaults: one M must mute, and one volume step must end at
        // 0.9.
        PlayerPrefs.DeleteKey(LocalBattleSounds.MuteSetting);
        PlayerPrefs.DeleteKey(LocalBattleSounds.VolumeSetting);
        online.Start();
        var sounds = Sounds();
        var host = online.battle.host;
        // With the explosion's source in the list, the checks over all sources cover it too.
        Assert.Contains(AudioManager.instance!.explosion!, sounds.sources);

        host.PressKey(KeyCode.M);
        online.Run(0.2f);
        Assert.True(LocalBattleSounds.Muted);
        Assert.All(sounds.sources, s => Assert.True(s.mute));
        Assert.Equal("Sound off (M)", sounds.note!.text);
        Assert.True(sounds.note.gameObject.activeInHierarchy);

        host.PressKey(KeyCode.M);
        host.PressKey(KeyCode.Equals);
        online.Run(0.2f);
        Assert.False(LocalBattleSounds.Muted);
        Assert.All(sounds.sources, s => Assert.False(s.mute));
        Assert.All(sounds.sources, s => Assert.Equal(0.9f, s.volume, 3));
        Assert.Equal("Volume 90%", sounds.note.text);
    }
}
