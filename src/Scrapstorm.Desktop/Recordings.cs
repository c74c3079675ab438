using System.Text;
using System.Text.Json;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop;

/// <summary>--record and --replay: a recorder or a replay put between the device and the game.</summary>
public static class Recordings
{
    /// <summary>
    /// Loads the replay, if one is asked for, and gives the command line it runs with: the recording's own
    /// options first, then this run's, with the recorded seed and play-area size.
    /// </summary>
    /// <exception cref="ContentException">The recording cannot be read, is damaged or cut short, or its options do not parse.</exception>
    public static (CommandLine Options, InputRecording? Replay) Prepare(CommandLine cl, IReadOnlyList<string> args)
    {
        if (cl.Replay is null) return (cl, null);
        var recording = InputRecording.Load(cl.Replay);
        CommandLine merged;
        try
        {
            CheckOptions(recording, cl.Replay);
            try { merged = CommandLine.Parse([.. recording.Arguments, .. args]); }
            catch (ArgumentException e) { throw new ContentException($"recording {cl.Replay}: its options do not work here ({e.Message})"); }
        }
        catch
        {
            recording.Dispose();
            throw;
        }
        merged = merged with { Seed = recording.Seed };
        // The window opens at the recorded play area's size unless this run asks for another.
        if (!args.Contains("--window")) merged = merged with { WindowWidth = recording.Width, WindowHeight = recording.Height };
        return (merged, recording);
    }

    /// <summary>
    /// A recording carries only options from the fixed list, each with its value: a data folder, a reset, a level
    /// file or anything else in a file is refused, so a recording can never reach the player's own files.
    /// </summary>
    private static void CheckOptions(InputRecording recording, string file)
    {
        var args = recording.Arguments;
        for (int i = 0; i < args.Count; i++)
        {
            int line = recording.ArgumentLines[i];
            if (!CommandLine.Recordable.TryGetValue(args[i], out bool takesValue))
                throw new ContentException($"recording {file} line {line}: a recording may not carry '{args[i]}' (only {string.Join(", ", CommandLine.Recordable.Keys)})");
            if (takesValue && ++i >= args.Count)
                throw new ContentException($"recording {file} line {line}: '{args[i - 1]}' wants its value on the next arg line");
        }
    }

    /// <summary>A fresh folder for a replay given no data folder, so the player's own progress is never touched.</summary>
    public static string TemporaryDataDirectory() => Directory.CreateTempSubdirectory("scrapstorm-replay-").FullName;

    /// <summary>Puts the stored preferences back to what the recorded run started from.</summary>
    public static void RestorePreferences(string dataDir, string prefsFileName, InputRecording recording)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, prefsFileName);
        File.Delete(path + ".bak");
        if (recording.Preferences is null) File.Delete(path);
        else File.WriteAllText(path, recording.Preferences, new UTF8Encoding(false));
    }

    /// <summary>The store as one line of JSON, for the recording's header.</summary>
    public static string? Snapshot(PreferenceStore prefs)
    {
        if (prefs.Count == 0) return null;
        using var doc = JsonDocument.Parse(prefs.ToString());
        return JsonSerializer.Serialize(doc.RootElement);
    }

    /// <summary>
    /// Chains the input: the device with its gamepad made a finger (or the replay), the recorder when recording,
    /// then the game's key controls. Returns the recorder, to be disposed when the run ends (that writes the end line).
    /// </summary>
    /// <exception cref="ContentException">The recording file cannot be created.</exception>
    /// <param name="device">What stands in for the mouse and keys (the built-in player); null: the backend's device.</param>
    public static InputRecorder? Install(Host host, Runtime runtime, CommandLine cl, InputRecording? replay, IReadOnlyList<string> args, IInputSource? device = null)
    {
        // The gamepad's finger and keys are made before the recorder, which keeps only a pointer and keys.
        IInputSource source = GameApp.GamepadControls(device ?? host.Backend.Input, runtime);
        InputRecorder? recorder = null;
        if (replay is not null)
        {
            var player = new ReplayInput(replay);
            source = player;
            host.FrameSource = player;
        }
        else if (cl.Record is not null)
        {
            StreamWriter writer;
            try { writer = new StreamWriter(cl.Record, false, new UTF8Encoding(false)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new ContentException($"cannot write the recording {cl.Record}: {e.Message}");
            }
            recorder = new InputRecorder(source, writer, runtime.Options.Seed, host.Backend.ScreenWidth, host.Backend.ScreenHeight,
                CommandLine.KeptInRecording(args), Snapshot(runtime.Prefs));
            source = recorder;
            host.FrameSource = recorder;
        }
        host.Input = GameApp.KeyControls(source, runtime);
        return recorder;
    }

    /// <summary>The frames to run: a replay ends with its recording.</summary>
    public static int FrameLimit(CommandLine cl, InputRecording? replay) =>
        replay is null ? cl.Frames : cl.Frames > 0 ? Math.Min(cl.Frames, replay.FrameCount) : replay.FrameCount;
}
