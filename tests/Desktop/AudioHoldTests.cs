/*
 * Plays one looping clip three times through a device whose loader counts its calls, then checks
 * the load count, the bytes held and what remains after disposal. The mode decides whether each
 * voice stops before the next starts, leaving no live stream, or all three overlap.
 */
using Solune.Engine;

namespace Solune.Desktop.Tests;

/// A clip is asked for once and held once, however often and however many voices play it.
public partial class AudioDeviceTests
{
    public enum Playing { OneAfterAnother, AllAtOnce }

    [Theory]
    [InlineData(Playing.OneAfterAnother)]
    [InlineData(Playing.AllAtOnce)]
    public void Music_is_asked_for_once_held_once_and_let_go_with_the_device(Playing playing)
    {
        var image = Wav.Constant(0.3, Level);
        using var card = new PipeSoundCard();
        var device = new RaylibAudioDevice(log, Counting(() => image));
        int mark = card.Frames;
        var voices = new List<IMusicVoice>();
        for (int i = 0; i < 3; i++)
        {
            var voice = device.PlayMusic(theme, loop: true, 0.3f);
            Assert.True(voice.IsPlaying);
            voices.Add(voice);
            Pump(device, 0.2);
            if (playing == Playing.OneAfterAnother) voice.Stop();
        }
        Assert.True(card.SoundingFrames(mark) > 0, "no music came out");
        // The last voice is stopped after its own Pump, so the device updates once more before its
        // live streams are counted.
        device.Update();
        Assert.Equal(playing == Playing.AllAtOnce ? 3 : 0, device.LiveStreams);
        Assert.Equal(1, asked);
        Assert.Equal(image.Length, device.MusicBytes);
        // The bytes handed over are the caller's again: the device reads its own copy.
        Array.Clear(image);
        mark = card.Frames;
        // With the earlier voices stopped, a new one must start or nothing would sound from the
        // held copy.
        if (playing == Playing.OneAfterAnother) voices.Add(device.PlayMusic(theme, loop: true, 1));
        Pump(device, 0.4);
        card.Listen(0.2);
        Assert.InRange(card.Peak(mark), Level / 4, Level);

        device.Dispose();
        Assert.Equal(0, device.MusicBytes);
        Assert.All(voices, v => Assert.False(v.IsPlaying));
        Assert.Empty(log.Own);
    }
}
