/*
 * Turns the argument array into one options object in a single left-to-right pass, then checks the
 * combinations that no single option can settle. Most values stay as raw text for PlayerRun to
 * resolve, while numbers, input events and the input plan are converted during the pass. The
 * checks here throw ArgumentException, which Program answers with the usage text and exit code 2;
 * a help request leaves by its own exception and ends with code 0.
 */
using System.Globalization;

namespace Lantern.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    /// <summary>
    /// Null in a text field means the option was absent; for this one PlayerRun then leaves the
    /// engine's streaming path alone.
    /// </summary>
    public string StreamingDir;
    public string DataDir;
    public bool Headless;
    public int Frames;            // 0: run until the window closes or the game quits
    public string ScreenshotFile;
    /// <summary>
    /// Filled in command-line order; the frames are compared with Frames only after the loop,
    /// because --frames may come later.
    /// </summary>
    public readonly List<(int frame, string file)> FrameScreenshots = new();
    public InputPlan InputPlan;   // --input-file: steps that wait for the log
    /// <summary>
    /// These sizes hold when --size is absent; when a device preset is given, PlayerRun.SetScreen
    /// uses the preset's size instead.
    /// </summary>
    public int Width = 720, Height = 1280;
    public string LuaDir;
    public string SourceDir;
    public bool ShowErrors;
    public bool NoWatch;
    public bool Verbose;
    public string Language;
    public string Device;
    public string ResourcesDir;
    public string Scene;
    public int? Fps;              // null: the game's own rate; 0: as fast as it can
    public string FrameTimesFile;
    public string FrameAllocationsFile;
    public string NativeFile;
    public bool NativeStdin;
    public string AudioOutFile;
    public bool TraceStartup;
    public readonly List<InputScript.Event> Input = new();

    /// <summary>
    /// A verbatim string: line breaks print as they stand and a doubled quote prints as one.
    /// Nothing ties it to the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string USAGE = @"usage: lantern-player [options]
  --streaming DIR     packaged files (Setting.xml, ab/); default: StreamingAssets beside the program
  --data DIR          persistent data directory (download cache, preferences, log.txt)
  --headless          run the frames without a window
  --frames N          stop after N frames
  --screenshot FILE   write the last frame to FILE (PNG); needs --frames
  --screenshot-at FRAME:FILE  write that frame to FILE (PNG); repeatable
  --size WxH          window size, default 720x1280
  --device NAME       a device preset (screen size and safe area): phone, phone-notch, phone-tall, tablet, design
  --resources DIR     extra packaged resources, searched before the player's own
  --scene PATH        start this scene template instead of the first scene
  --lua-dir DIR       development mode: bundle mode off, scripts read from DIR
  --source DIR        play a game from its source tree (Lua/, Assets/, AssetConfig.txt, ...): no bundle, no server
  --no-watch          with --source: do not restart when a file under Lua/ or Assets/ changes
  --show-errors       show script errors on screen in a release (bundle-mode) run too
  --verbose           log the host's stack frames after a script error's traceback
  --language CODE     the system language to report (zh_CN, zh_TW, en, ...)
  --fps N             pace frames at N per second whatever the game asks; 0: as fast as it can
  --frame-times FILE  write each frame's duration (ms, one a line) to FILE when the run ends
  --frame-allocations FILE  write the bytes each frame allocated on the frame thread (one a line) to FILE
  --native FILE       answer native SDK calls from FILE (JSON: method -> [{""after"": s, ""send"": text}])
  --native-stdin      deliver each line typed on standard input as a native SDK message
  --audio-out FILE    write everything the mixer plays to FILE (WAV, 16-bit stereo 44.1 kHz)
  --trace-startup     print each start-up step with its time (ms since the process started) on standard error
  --click X,Y@FRAME   click at a device point (pixels from the top-left corner) in that frame; repeatable
  --drag X1,Y1>X2,Y2@FRAME[+N]  press at X1,Y1 in that frame, move to X2,Y2 over N frames (10), release; repeatable
  --key NAME@FRAME    press a key (Space, Return, Escape, A, ...) in that frame; repeatable
  --type TEXT@FRAME   type the characters of TEXT in that frame (the last @ ends TEXT); repeatable
  --input-file FILE   play the steps of FILE one after another (click, drag, type, key, wait N,
                      until LOG TEXT, screenshot FILE, quit): see docs/cli.md";

    /// <summary>Parses the arguments; a bad one raises an error naming it.</summary>
    public static PlayerOptions Parse(string[] args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the loop's i++ then lands on the option after the
            // value: with "--frames 60 --headless", i goes from 0 to 1 here and the loop resumes
            // at 2. The next argument is taken whatever it looks like, even with a leading dash.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--streaming": o.StreamingDir = Value(); break;
                case "--data": o.DataDir = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                    // number too large for an int. An explicit 0 is refused because 0 in Frames
                    // stands for no limit.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                        throw new ArgumentException($"--frames takes a positive number of frames, not \"{f}\"");
                    break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                // A second --input-file replaces the first plan, whereas the options that add to a
                // list accumulate.
                case "--input-file": o.InputPlan = InputPlan.Load(Value()); break;
                case "--screenshot-at": o.FrameScreenshots.Add(ParseFrameScreenshot(Value())); break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x');
                    // Needs exactly two positive numbers around a lower-case x: "1280x720" gives
                    // 1280 and 720, while "1280X720" splits into one part and "1x2x3" into three,
                    // so both are refused.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height) || o.Width <= 0 || o.Height <= 0)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT, not \"{s}\"");
                    break;
                // The preset returned here is dropped; PlayerRun gets it again from the stored
                // name.
                case "--device": o.Device = Value(); Lantern.Engine.Raylib.DevicePresets.Get(o.Device); break;
                case "--resources": o.ResourcesDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--lua-dir": o.LuaDir = Value(); break;
                case "--source": o.SourceDir = Value(); break;
                case "--show-errors": o.ShowErrors = true; break;
                case "--no-watch": o.NoWatch = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--language": o.Language = Value(); break;
                case "--fps":
                    var r = Value();
                    // Unlike --frames, 0 passes here; PlayerRun turns it into a target rate of -1.
                    if (!int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out int rate))
                        throw new ArgumentException($"--fps takes a number of frames per second (0: as fast as it can), not \"{r}\"");
                    o.Fps = rate;
                    break;
                case "--frame-times": o.FrameTimesFile = Value(); break;
                case "--frame-allocations": o.FrameAllocationsFile = Value(); break;
                case "--native": o.NativeFile = Value(); break;
                case "--native-stdin": o.NativeStdin = true; break;
                case "--audio-out": o.AudioOutFile = Value(); break;
                case "--trace-startup": o.TraceStartup = true; break;
                // Clicks, drags, keys and typed text share one list, which keeps their
                // command-line order across the kinds.
                case "--click": o.Input.Add(InputScript.ParseClick(Value())); break;
                case "--drag": o.Input.Add(InputScript.ParseDrag(Value())); break;
                case "--key": o.Input.Add(InputScript.ParseKey(Value())); break;
                case "--type": o.Input.Add(InputScript.ParseType(Value())); break;
                case "-h":
                // Ends parsing at once: later arguments are not read, but a bad one before it has
                // already been reported instead.
                case "--help": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        // The checks from here on wait for the whole command line, so the order of the options
        // does not matter.
        if (o.SourceDir != null && o.LuaDir != null) throw new ArgumentException("--source reads the scripts from its own Lua folder: leave out --lua-dir");
        // Frames is 0 only when --frames was absent, since the loop refuses an explicit 0.
        if (o.ScreenshotFile != null && o.Frames == 0) throw new ArgumentException("--screenshot needs --frames N (the frame to capture)");
        // Without --frames there is no last frame to compare with, so every frame passes; with
        // --frames 60, frame 60 passes and 61 is refused.
        foreach (var (frame, file) in o.FrameScreenshots)
            if (o.Frames > 0 && frame > o.Frames)
                throw new ArgumentException($"--screenshot-at {frame}:{file}: the run stops after frame {o.Frames} (--frames)");
        return o;
    }

    /// <summary>"FRAME:FILE": the frame (from 1) to write to FILE; the first ':' ends the frame, so FILE may hold others.</summary>
    static (int frame, string file) ParseFrameScreenshot(string text)
    {
        int colon = text.IndexOf(':');
        // A missing colon (-1) and an empty frame (0) both fail the first test, which must come
        // before the slice, as text[..colon] would throw on -1. A colon in last place means an
        // empty file name.
        if (colon <= 0 || colon == text.Length - 1
            || !int.TryParse(text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new ArgumentException($"--screenshot-at takes FRAME:FILE (a frame from 1, a PNG file), not \"{text}\"");
        return (frame, text[(colon + 1)..]);
    }

    /// <summary>
    /// Derives from Exception rather than ArgumentException, so Program's two catch blocks can tell
    /// help from a bad argument.
    /// </summary>
    public sealed class HelpRequested : Exception { }
}
