/*
 * Opens the WAV sink that DesktopHost hands to its mixing backend beside the device stream, so the
 * mix can be recorded even when no sound device is ready.
 */
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Hosting;

namespace Ironshift.Audio;

/// <summary>--audio-out: the game's mix written to a WAV file as it plays.</summary>
public static class AudioOut
{
    public static WavFileSink Open(string path, Log log)
    {
        try
        {
            var sink = new WavFileSink(path);
            log.Info($"audio: writing the sound to {Path.GetFullPath(path)} (16-bit stereo WAV, {AudioMixer.Rate} Hz)");
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the exception types filtered above become bad input naming the option and path;
            // anything else reaches the caller unchanged.
            throw new BadInputException($"--audio-out: cannot write the sound to {path}: {e.Message}");
        }
    }
}
