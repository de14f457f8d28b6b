/*
 * Checks two garage components by moving the time of a HeadlessHost forward. MusicManager is wired
 * to two button objects and an AudioSource, and is driven by direct calls to MusicOff and MusicOn.
 * DestroySelf is checked on either side of its delay, so a removal that is too early or too late
 * fails.
 */
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Tests.Garage;

public class MusicManagerTests
{
    [Fact]
    public void Music_on_resumes_where_music_off_paused_and_swaps_the_buttons()
    {
        var host = new HeadlessHost();
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        off.SetActive(false);
        var source = new SceneObject("music").AddComponent<AudioSource>(a =>
        {
            // 88200 samples at 22050 Hz last 4 s. About 1.5 s is played in all, so the loop does
            // not wrap and Time keeps growing.
            a.Clip = AudioClip.Create("tone", new float[22050 * 4], 1, 22050);
            a.Loop = true;
            a.PlayOnAwake = true;
        });
        var music = source.SceneObject.AddComponent<MusicManager>(m => { m.musicBtnOn = on; m.musicBtnOff = off; m.audioSource = source; });
        host.RunFor(1f);
        music.MusicOff();
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        float paused = source.Time;
        Assert.InRange(paused, 0.8f, 1.1f);
        host.RunFor(1f);
        Assert.Equal(paused, source.Time);
        music.MusicOn();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        host.RunFor(0.5f);
        Assert.InRange(source.Time, paused + 0.4f, paused + 0.6f);
    }
}

public class DestroySelfTests
{
    [Fact]
    public void Object_goes_after_its_seconds()
    {
        var host = new HeadlessHost();
        var note = new SceneObject("note");
        note.AddComponent<DestroySelf>(d => d.sec = 1.5f);
        host.RunFor(1.4f);
        Assert.False(note.IsDestroyed);
        host.RunFor(0.2f);
        Assert.True(note.IsDestroyed);
    }
}
