/*
 * Plays a shot, a hit, a click and the end-of-game sound through the Training scene's SoundManager
 * without a frame between them, then compares the recorded clip names, in order, with
 * SoundLibrary's, so a dropped or swapped clip fails.
 */
using Barrage.Game.Audio;
using Barrage.Game.Services;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Lobby;

public sealed class SoundTests
{
    [Fact]
    public void The_scenes_sound_player_carries_the_games_four_clips_and_a_shot_and_a_hit_in_one_frame_both_sound()
    {
        using var game = new TestGame("Training");

        game.In(() =>
        {
            var sound = SoundManager.instance!;
            sound.PlayShoot();
            sound.PlayHit();
            sound.PlayAudio(sound.AudClick);
            sound.PlayAudio(sound.AudEndGame);
        });

        Assert.Equal([SoundLibrary.Shot.Name, SoundLibrary.Hit.Name, SoundLibrary.Click.Name, SoundLibrary.EndGame.Name], game.Audio.Played);
    }
}
