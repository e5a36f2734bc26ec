using Gyrotops.Engine.Services;
using Gyrotops.Game.Audio;

namespace Gyrotops.Game.Tests;

/// <summary>Reads the headless audio port by the game's clip ids.</summary>
internal static class AudioCounts
{
    public static int Count(this HeadlessAudio audio, AudioClipId clip) => audio.Count(GameSounds.Of(clip));
}
