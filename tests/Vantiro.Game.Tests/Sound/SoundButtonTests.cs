/*
 * Presses the panel's sound button in a running game and reads the outcome from the two switches,
 * the voice pool and the recorder. One press turns music and effects off together, a second turns
 * both on again.
 */
namespace Vantiro.Game.Tests.Sound;

public sealed class SoundButtonTests
{
    [Fact]
    public void SwitchingOff_StopsTheClickInTheSameFrame_AndNothingSoundsAfter()
    {
        using var s = new SoundGame();
        s.Step(2);

        s.Game.GameManager.panelManager.SoundButton_Click();
        // No frame is stepped between the press and this read, so equal frame numbers below prove
        // that the click started and was cut within one frame.
        var frame = Engine.Time.frameCount;

        Assert.True(s.Sound.isMute);
        Assert.False(s.Sound.isMusic);
        var click = Assert.Single(s.Device.Of("butonClick"));
        Assert.Equal(frame, click.Frame);
        Assert.Equal(frame, click.StoppedFrame);
        Assert.Equal(frame, s.Device.Of("gameMusic")[0].StoppedFrame);
        Assert.Empty(s.Pool);

        var voices = s.Device.Voices.Count;
        s.StepSeconds(2f);
        Assert.Equal(voices, s.Device.Voices.Count);
    }

    [Fact]
    public void SwitchingOn_PlaysOneClick_AFiftiethOfASecondAfterTheMusic()
    {
        using var s = new SoundGame();
        s.Step(2);
        s.Game.GameManager.panelManager.SoundButton_Click();

        // Past the switch-off's own delayed click, which found the effects muted.
        s.StepSeconds(0.2f);
        var before = s.Device.Voices.Count;

        s.Game.GameManager.panelManager.SoundButton_Click();
        s.StepSeconds(0.5f);

        Assert.False(s.Sound.isMute);
        Assert.True(s.Sound.isMusic);
        var started = s.Device.Voices.Skip(before).Where(v => v.Clip != "bounce").ToList();
        Assert.Equal(["gameMusic", "butonClick"], started.Select(v => v.Clip));
        // The upper bound is about 0.0583 s: the 0.05 s delay plus 1/120 s, because a due sound
        // has to wait for the next frame.
        Assert.InRange(started[1].At - started[0].At, 0.05f - 1e-4f, 0.05f + (1f / 120f) + 1e-4f);
        Assert.Equal(0.3f, started[1].Volume, 5);
    }
}
