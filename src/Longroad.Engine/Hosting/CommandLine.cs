/*
 * Turns the argument array into a LaunchOptions and builds the matching help text. Parse walks the
 * arguments once, left to right: built-in options are matched by a switch, anything else is looked
 * up among the caller's ExtraOption entries, and extra values are stored as text under their
 * names. Rules that involve several options, and the path checks, run only after the walk, so the
 * order of options does not matter to them. Usage and Parse keep no state between calls; give both
 * the same extra list, or the help will not match what is accepted.
 */
using System.Globalization;
using Longroad.Engine.Storage;

namespace Longroad.Engine.Hosting;

/// <summary>Parses and documents the command line. A bad option is a <see cref="LaunchOptionsException"/>.</summary>
public static class CommandLine
{
    public static string Usage(IReadOnlyList<ExtraOption> extra)
    {
        var lines = new List<string>
        {
            "usage: Longroad [options]",
            "",
            "  --data-dir DIR     where saves, settings and logs go (default: the user's data directory)",
            "  --width W          window width in pixels (default 1280)",
            "  --height H         window height in pixels (default 720)",
            "  --fullscreen       start full screen (F11 toggles)",
            "  --frames N         run N frames, then quit cleanly",
            "  --screenshot FILE  with --frames: write the last frame as a PNG",
            "  --headless         no window, GPU or audio; frames run as fast as possible",
            "  --scene N          start at scene N instead of 0 (development and tests)",
            "  --seed N           seed the random source, for repeatable runs",
            "  --mic-file FILE    feed the microphone from a WAV file",
            "  --uncapped         ignore the frame-rate cap and v-sync set in Options (measuring)",
        };
        foreach (var o in extra)
        {
            var head = o.ValueName == null ? $"--{o.Name}" : $"--{o.Name} {o.ValueName}";
            // Pads the option to 18 columns so its help lines up with the fixed lines above:
            // "--foo N" gets 11 spaces of padding. A longer head is not cut; it pushes its help to
            // the right.
            lines.Add($"  {head,-18} {o.Help}");
        }
        lines.Add("  --help             show this text");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// A repeated option keeps its last value. --help only sets a flag, so a bad option beside it
    /// still throws.
    /// </summary>
    public static LaunchOptions Parse(string[] args, IReadOnlyList<ExtraOption>? extra = null)
    {
        extra ??= Array.Empty<ExtraOption>();
        var o = new LaunchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is consumed here and not read as an
            // option on the next pass.
            string Next()
            {
                // "--frames --headless" fails here instead of taking --headless as the value. A
                // single dash is let through, which is what makes "--seed -5" work.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new LaunchOptionsException($"option {a} needs a value");
                return args[++i];
            }
            // Both bounds are inclusive. Text that is no number, or overflows an int, gets the
            // same message as one out of range.
            int NextInt(int min, int max)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    throw new LaunchOptionsException($"option {a} needs a whole number from {min} to {max}, not '{s}'");
                return v;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--width": o.Width = NextInt(320, 16384); break;
                case "--height": o.Height = NextInt(200, 16384); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--frames": o.Frames = NextInt(1, int.MaxValue); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = NextInt(0, 1000); break;
                case "--seed": o.Seed = NextInt(int.MinValue, int.MaxValue); break;
                case "--mic-file": o.MicFile = Next(); break;
                case "--uncapped": o.Uncapped = true; break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    // Reached only when no built-in case matched, so an extra option cannot
                    // replace a built-in of the same name.
                    var ex = FindExtra(extra, a) ?? throw new LaunchOptionsException($"unknown option '{a}' (try --help)");
                    if (ex.ValueName == null)
                    {
                        o.Extra[ex.Name] = "true";
                    }
                    else
                    {
                        var v = Next();
                        // The match is exact, including case.
                        if (ex.Allowed != null && Array.IndexOf(ex.Allowed, v) < 0)
                            throw new LaunchOptionsException($"option --{ex.Name} takes one of {string.Join(", ", ex.Allowed)}, not '{v}'");
                        o.Extra[ex.Name] = v;
                    }
                    break;
            }
        }
        if (o.Screenshot != null && o.Frames == null) throw new LaunchOptionsException("--screenshot needs --frames N");
        if (o.Screenshot != null && o.Headless) throw new LaunchOptionsException("--screenshot needs a window; drop --headless");
        CheckPaths(o);
        return o;
    }

    // Paths are checked before the game writes anything, so a mistyped one costs a message, not a run.
    private static void CheckPaths(LaunchOptions o)
    {
        // A directory that does not exist yet passes; only an existing file or a malformed path is
        // refused.
        if (o.DataDir != null && (File.Exists(o.DataDir) || !IsUsablePath(o.DataDir)))
            throw new LaunchOptionsException($"--data-dir {o.DataDir} is not a directory");
        if (o.MicFile != null)
        {
            if (!IsUsablePath(o.MicFile)) throw new LaunchOptionsException($"--mic-file {o.MicFile} is not a file name");
            if (!DataFile.Exists(o.MicFile)) throw new LaunchOptionsException($"--mic-file {o.MicFile} does not exist");
            if (!DataFile.IsRegularFile(o.MicFile)) throw new LaunchOptionsException($"--mic-file {o.MicFile} is not a regular file");
        }
        if (o.Screenshot != null)
        {
            if (!IsUsablePath(o.Screenshot) || Directory.Exists(o.Screenshot) || o.Screenshot.EndsWith('/'))
                throw new LaunchOptionsException($"--screenshot {o.Screenshot} is not a file name");
            // The full path is taken first so that a bare "shot.png" yields the current directory
            // as its folder, not an empty string that would fail the next check.
            var dir = Path.GetDirectoryName(Path.GetFullPath(o.Screenshot));
            if (dir != null && !Directory.Exists(dir)) throw new LaunchOptionsException($"--screenshot {o.Screenshot}: the folder {dir} does not exist");
        }
    }

    /// <summary>
    /// Judges only the form of the path, not whether anything exists there.
    /// </summary>
    private static bool IsUsablePath(string path)
    {
        if (path.Contains('\0', StringComparison.Ordinal)) return false;
        try
        {
            // Called for the exceptions it throws on a malformed path; the result is dropped.
            Path.GetFullPath(path);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Compares the whole argument, so "--name=value" finds nothing. Null makes Parse report an
    /// unknown option.
    /// </summary>
    private static ExtraOption? FindExtra(IReadOnlyList<ExtraOption> extra, string arg)
    {
        foreach (var e in extra)
            if (arg == "--" + e.Name) return e;
        return null;
    }
}
