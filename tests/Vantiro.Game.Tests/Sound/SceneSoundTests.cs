/*
 * Checks what a scene load does to sound, in a game booted by SoundGame against a recording
 * device. Each test lets the first scene settle for a frame or two; the reload tests then reload
 * through the GameManager and step again before judging the result. The recorder outlives a reload
 * while the SoundManager does not, so s.Sound must be read afresh after each load.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Sound;

public sealed class SceneSoundTests
{
    [Fact]
    public void EachSceneLoad_RestartsTheMusicFromTheBeginning()
    {
        using var s = new SoundGame();
        s.Step(2);

        for (var load = 1; load <= 2; load++)
        {
            var oldManager = s.Sound;
            s.Game.GameManager.ReloadScene();
            s.Step(2);

            Assert.NotSame(oldManager, s.Sound);
            var music = s.Device.Of("gameMusic");
            // Voices of earlier scenes stay in the record: after load 1 it holds two music voices,
            // after load 2 three, and only the newest may still be unstopped.
            Assert.Equal(load + 1, music.Count);
            Assert.All(music.SkipLast(1), m => Assert.NotNull(m.StoppedFrame));
            Assert.Null(music[^1].StoppedFrame);
            Assert.Single(s.Device.Sounding(), v => v.Loop);
            Assert.Same(s.Sound.gameObject, s.Pool[0].gameObject);
        }
    }

    [Fact]
    public void SceneStart_ClearsTheGlobalPause()
    {
        using var s = new SoundGame();
        s.Step(2);
        AudioListener.pause = true;

        s.Game.GameManager.ReloadScene();
        s.Step(2);

        Assert.False(AudioListener.pause);
        Assert.False(s.Device.Paused);
    }

    [Fact]
    public void TheSoundManager_CarriesTheListener_AndEveryClipSlotIsFilled()
    {
        using var s = new SoundGame();
        s.Step();

        Assert.Equal("SoundManager", s.Sound.gameObject.name);
        Assert.Same(s.Sound.GetComponent<AudioListener>(), GameObject.FindObjectOfType<AudioListener>());
        AudioClip?[] slots =
        [
            s.Sound.gameMusic, s.Sound.butonClick, s.Sound.buy, s.Sound.gameOver, s.Sound.win,
            s.Sound.bounce, s.Sound.gemPick, s.Sound.score, s.Sound.spawn, s.Sound.move,
        ];
        Assert.All(slots, c => Assert.NotNull(c));
        Assert.Equal(0.2f, s.Sound.musicVolume);
    }
}
