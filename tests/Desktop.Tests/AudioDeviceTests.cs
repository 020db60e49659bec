using Junction.Desktop.Audio;
using Junction.Engine.Audio;
using SDL;
using static SDL.SDL3;

namespace Junction.Desktop.Tests;

/// <summary>The sound device through SDL's dummy driver: fed on SDL's thread, lost and found again.</summary>
[Collection("Window")]
public sealed unsafe class AudioDeviceTests : IDisposable
{
    private readonly List<string> _lines = [];

    public void Dispose() => SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);

    [Fact]
    public void ADeviceLost_IsSaidOnce_TheGamePlaysSilent_AndTheSoundComesBackWhenADeviceOpens()
    {
        Driver("dummy");
        using var device = AudioDevice.Open(new AudioMixer(), _lines.Add, 0);
        Assert.True(device.IsOpen, SDL_GetError());
        // The mixer is rendered on SDL's own thread, with no call from this one.
        Assert.True(SpinWait.SpinUntil(() => device.RenderedFrames > 0, TimeSpan.FromSeconds(30)), "the device never asked for sound");

        // The sound server goes: nothing will open until it is back.
        Driver("no-such-driver");
        device.OnDeviceEvent(Removed(), 0);
        Assert.False(device.IsOpen);
        device.Update(AudioDevice.FirstRetryNs / 2); // not yet due
        device.Update(AudioDevice.FirstRetryNs); // due, fails: nothing more is said
        Assert.Equal(["the sound device is gone; the game plays on silent until one is back"], _lines);

        Driver("dummy");
        device.Update(AudioDevice.FirstRetryNs * 2); // the next try waits twice as long
        Assert.False(device.IsOpen);
        device.Update(AudioDevice.FirstRetryNs * 3);
        Assert.True(device.IsOpen);
        Assert.Equal(2, _lines.Count);
        Assert.StartsWith("sound is back on ", _lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void NoDeviceAtTheStart_IsSaidOnce_AndLookedForAgain()
    {
        Driver("no-such-driver");
        using var device = AudioDevice.Open(new AudioMixer(), _lines.Add, 0);
        Assert.False(device.IsOpen);
        Assert.Single(_lines);
        Assert.StartsWith("no sound device: ", _lines[0], StringComparison.Ordinal);

        Driver("dummy");
        device.Update(AudioDevice.FirstRetryNs);
        Assert.True(device.IsOpen);
    }

    private static void Driver(string name) => SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, name, SDL_HintPriority.SDL_HINT_OVERRIDE);

    private static SDL_AudioDeviceEvent Removed() => new() { type = SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED, which = (SDL_AudioDeviceID)1 };
}
