using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Hosting;

/// <summary>What the hosts share about recording a run's input and playing a recording back.</summary>
public static class Replays
{
    /// <summary>Escape closed a shown full-screen ad (the window host reads that key outside the engine's input).</summary>
    public const string CloseAd = "closeAd";

    /// <summary>The game's version as recordings name it (a recording of another version is refused).</summary>
    public static string GameVersion => Ironshift.Game.State.GameVersion.Current;

    /// <summary>Starts recording: the header holds the start the launcher has just made and the settings as loaded.</summary>
    public static ReplayRecorder StartRecording(string file, Runtime rt, LaunchOptions o, string scene, IReadOnlyList<KeyValuePair<string, object>> startingSettings)
    {
        try
        {
            return new ReplayRecorder(file, new ReplayHeader
            {
                GameVersion = GameVersion,
                Scene = scene,
                Level = Constants.level,
                Robot = Constants.selectedRobots,
                Seed = o.Seed,
                AdsOffline = o.AdsOffline,
                Settings = startingSettings,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"--record: cannot write {file}: {e.Message}");
        }
    }

    /// <summary>Plays <paramref name="frames"/> into <paramref name="rt"/>, carrying out the hosts' own events too.</summary>
    public static ReplayPlayer Player(IReadOnlyList<ReplayFrame> frames, Runtime rt) =>
        new(frames, rt, e =>
        {
            if (e.Kind == CloseAd) rt.TryGetService<AdNetworkService>()?.Overlay.TryClose();
            else if (e.Kind == WindowHabits.FocusLost) Ironshift.Game.Options.WindowFocus.Lost(rt);
            else rt.Log.Warning($"replay: unknown event '{e.Kind}' left out");
        });

    /// <summary>A setting the host writes itself (window size and place): recorded, so a replay writes it too.</summary>
    public static void HostSetting(Runtime rt, ReplayRecorder? recorder, string key, int value)
    {
        if (rt.Settings.HasKey(key) && rt.Settings.GetInt(key) == value) return;
        rt.Settings.SetInt(key, value);
        recorder?.Note(new ReplayEvent(ReplayEvent.Set, key, value));
    }
}
