/*
 * Checks how AudioMgr turns stored volumes into mixer and toolkit levels, and how the login music
 * plays. InitBgm has to run before PlayLoginBgm, because it creates the "back" object that plays
 * the music.
 */
using Korvo.Engine;
using Korvo.Plume;

namespace Korvo.Tests.UiOut;

public sealed class AudioMgrTests : UiOutTest
{
    /// <summary>
    /// A missing setting counts as full volume, 0 dB. Zero and negative values both give -999, so
    /// the parameter never depends on how far below zero the stored value is.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -20f)]
    [InlineData(0f, -999f)]
    [InlineData(-0.3f, -999f)]
    public void The_stored_music_volume_sets_the_mixer_parameter_in_decibels(float? bgm, float db)
    {
        if (bgm is { } v)
            StoredSettings.SetFloat("Bgm", v);

        AudioMgr.InitBgm();

        var mixer = BuildResources.Load<AudioMixer>("Audio/SoundMixer")!;
        Assert.True(mixer.GetFloat("BackgroundEffectVolume", out var set));
        Assert.Equal(db, set, 3);
    }

    /// <summary>
    /// Negative values are raised to 0, but there is no upper limit at 1: a stored 1.5 passes
    /// through. A missing setting gives 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.2f, 0f)]
    public void The_stored_effect_volume_becomes_the_toolkit_sound_volume(float? stored, float volume)
    {
        if (stored is { } v)
            StoredSettings.SetFloat("SoundEffect", v);

        AudioMgr.InitBgm();

        Assert.Equal(volume, UiSettings.SoundVolume);
    }

    [Fact]
    public void The_login_music_loops_on_the_kept_music_object_through_the_music_group()
    {
        StoredSettings.SetFloat("Bgm", 0.5f);
        AudioMgr.InitBgm();
        AudioMgr.PlayLoginBgm();

        var back = SceneObject.Find("back")!;
        Assert.True(back.IsKept && SceneObject.Find("listener")!.IsKept);
        var source = back.GetComponent<AudioSource>()!;
        Assert.Equal("Master/BackgroundMusic", source.OutputGroup!.Path);
        Assert.True(source.Loop && source.IsPlaying);
        Assert.Equal((AudioEncoding.OggVorbis, 8f), (source.Clip!.Encoding, float.Round(source.Clip.Length)));

        // Nine seconds at 60 frames a second outlast the eight-second clip, so a voice that still
        // plays proves the loop.
        Host.RunFrames(60 * 9);
        var voice = Assert.Single(AudioPlayback.Voices);
        Assert.True(voice.IsPlaying);
        // The stored 0.5 sets the mixer to -20 dB, and 10^(-20/20) is 0.1.
        Assert.Equal(0.1f, voice.EffectiveVolume, 3);
    }

    [Fact]
    public void Without_the_music_object_the_login_music_does_nothing()
    {
        AudioMgr.PlayLoginBgm();

        Assert.Empty(AudioPlayback.Voices);
    }

    /// <summary>
    /// This content root has no mixer. Both objects are created before the mixer is loaded, so they
    /// remain after the exception.
    /// </summary>
    [Fact]
    public void A_missing_mixer_fails_after_the_two_objects_exist()
    {
        BuildResources.Root = Content;

        var e = Assert.Throws<InvalidOperationException>(AudioMgr.InitBgm);

        Assert.Contains("Audio/SoundMixer", e.Message);
        Assert.NotNull(SceneObject.Find("listener"));
        Assert.NotNull(SceneObject.Find("back"));
    }
}
