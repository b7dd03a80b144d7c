using System.Globalization;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// A play-through read from a file (--input-file): steps that run one after another, each once the
/// one before has finished, so a script can wait for what the game logs instead of guessing frame
/// numbers. Input steps become the scripted events of their frame; a run that ends before the last
/// step reports the step it was waiting on.
/// </summary>
public sealed class InputPlan
{
    public enum StepKind { Wait, Until, Click, Key, Type, Drag, Screenshot, Quit }

    /// <summary>One line of the file: <see cref="Text"/> is the awaited log text, the typed text or the file.</summary>
    public sealed record Step(int Line, StepKind Kind, InputScript.Event Input, int Frames, string Text);

    readonly Step[] mSteps;
    readonly string mFile;
    int mNext;
    // input steps hold the next step back until their press and release are over
    int mResumeFrame;
    int mWaitEnd = -1;
    // log lines since the last awaited one; logged on any thread
    readonly List<string> mLines = new();
    readonly object mLinesLock = new();

    InputPlan(string file, Step[] steps)
    {
        mFile = file;
        mSteps = steps;
    }

    public bool Finished => mNext >= mSteps.Length;

    /// <summary>What the plan waits on, for the report of a run that ended too soon.</summary>
    public string Waiting => Finished ? null : $"{mFile}:{mSteps[mNext].Line}: {Describe(mSteps[mNext])}";

    /// <summary>Feeds one log line (the engine log's listener).</summary>
    public void Logged(LogLevel level, string message)
    {
        lock (mLinesLock) mLines.Add(message);
    }

    /// <summary>
    /// Runs the steps due in frame <paramref name="now"/>: input goes to <paramref name="input"/> for
    /// this frame, pictures to <paramref name="screenshot"/>.
    /// </summary>
    public void Advance(int now, Action<InputScript.Event> input, Action<string> screenshot)
    {
        while (!Finished)
        {
            if (now < mResumeFrame) return;
            var step = mSteps[mNext];
            switch (step.Kind)
            {
                case StepKind.Wait:
                    if (mWaitEnd < 0) mWaitEnd = now + step.Frames;
                    if (now < mWaitEnd) return;
                    mWaitEnd = -1;
                    break;
                case StepKind.Until:
                    if (!Seen(step.Text)) return;
                    break;
                case StepKind.Screenshot:
                    screenshot(step.Text);
                    break;
                case StepKind.Quit:
                    FrameLoop.Quit();
                    break;
                default:
                    input(step.Input with { frame = now });
                    mNext++;
                    // the press and release take frames of their own before the next step
                    mResumeFrame = now + step.Frames;
                    return;
            }
            mNext++;
        }
    }

    // a line logged since the last awaited one; the lines up to it are used up
    bool Seen(string text)
    {
        lock (mLinesLock)
        {
            int at = mLines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            if (at < 0) return false;
            mLines.RemoveRange(0, at + 1);
            return true;
        }
    }

    static string Describe(Step s) => s.Kind switch
    {
        StepKind.Until => $"until \"{s.Text}\" (the line was not logged)",
        _ => s.Kind.ToString().ToLowerInvariant(),
    };

    public static InputPlan Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"--input-file: no such file: {file}");
        var steps = new List<Step>();
        var lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try { steps.Add(ParseStep(i + 1, line)); }
            catch (ArgumentException e) { throw new ArgumentException($"{file}:{i + 1}: {e.Message}"); }
        }
        return new InputPlan(file, steps.ToArray());
    }

    // "click X,Y", "key NAME", "type TEXT", "drag X1,Y1>X2,Y2 [FRAMES]", "wait FRAMES", "until TEXT", "screenshot FILE", "quit"
    static Step ParseStep(int line, string text)
    {
        int space = text.IndexOf(' ');
        string verb = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new ArgumentException($"wait takes a number of frames, not \"{rest}\"");
                return new Step(line, StepKind.Wait, default, frames, null);
            case "until":
                if (rest.Length == 0) throw new ArgumentException("until takes the text of a log line to wait for");
                return new Step(line, StepKind.Until, default, 0, Unquote(rest));
            case "screenshot":
                if (rest.Length == 0) throw new ArgumentException("screenshot takes a file name");
                return new Step(line, StepKind.Screenshot, default, 0, Path.GetFullPath(Unquote(rest)));
            case "quit":
                return new Step(line, StepKind.Quit, default, 0, null);
            case "click":
                return new Step(line, StepKind.Click, InputScript.ParseClick(rest + "@1"), 2, null);
            case "key":
                return new Step(line, StepKind.Key, InputScript.ParseKey(rest + "@1"), 2, null);
            case "type":
                return new Step(line, StepKind.Type, InputScript.ParseType(Unquote(rest) + "@1"), 1, null);
            case "drag":
            {
                // "X1,Y1>X2,Y2 [FRAMES]"
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is < 1 or > 2) throw new ArgumentException($"drag takes X1,Y1>X2,Y2 [FRAMES], not \"{rest}\"");
                var drag = InputScript.ParseDrag(parts[0] + "@1" + (parts.Length == 2 ? "+" + parts[1] : ""));
                return new Step(line, StepKind.Drag, drag, drag.steps + 2, null);
            }
            default:
                throw new ArgumentException($"unknown step \"{verb}\" (steps: click, key, type, drag, wait, until, screenshot, quit)");
        }
    }

    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
