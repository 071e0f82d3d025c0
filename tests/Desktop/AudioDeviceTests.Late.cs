/*
 * Tests that LateAudioDevice puts off creating the real device until a call needs it, and then
 * creates it once. Late passes a factory that counts its runs in opened, and LateCalls holds the
 * calls that may set it off. The tests allow for the factory running on another thread: the count
 * is interlocked, and Opened is polled for up to ten seconds.
 */
using System.Diagnostics;
using Solune.Desktop.Audio;
using Solune.Engine;

namespace Solune.Desktop.Tests;

// Beside the device's own tests: the same sound environment, never changed by two tests at once.
public partial class AudioDeviceTests
{
    int opened;

    LateAudioDevice Late() => new(() =>
    {
        Interlocked.Increment(ref opened);
        return new RaylibAudioDevice(log, _ => null);
    });

    static readonly Dictionary<string, Action<LateAudioDevice>> LateCalls = new()
    {
        ["Begin"] = d => d.Begin(),
        ["Ready"] = d => _ = d.Ready,
        ["PlayOneShot"] = d => d.PlayOneShot(knock, 1),
        ["PlayMusic"] = d => d.PlayMusic(theme, loop: true, 0.5f).Stop(),
    };

    [Theory]
    [InlineData("Begin")]
    [InlineData("Ready")]
    [InlineData("PlayOneShot")]
    [InlineData("PlayMusic")]
    public void The_device_is_opened_once_by_whichever_call_comes_first(string first)
    {
        using var environment = new AlsaEnvironment(AlsaEnvironment.MissingCard);
        var device = Late();
        // Update runs every frame, so it must not count as a request for sound.
        for (int i = 0; i < 3; i++) device.Update();
        Assert.Equal(0, opened);
        Assert.False(device.Opened);

        LateCalls[first](device);
        var clock = Stopwatch.StartNew();
        while (!device.Opened && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(device.Opened);
        foreach (var call in LateCalls.Values) call(device);
        device.Update();
        // Opened and Ready differ here: the factory has run, but with the card missing the device
        // it made cannot play.
        Assert.False(device.Ready);
        Assert.Equal(1, opened);
        device.Dispose();
        device.Dispose();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_device_never_asked_for_is_never_opened()
    {
        var device = Late();
        device.Update();
        device.Dispose();
        Assert.Equal(0, opened);
        Assert.False(device.Opened);
    }
}
