/*
 * Turns a bold font file on the machine into a FontSystem the first time Bold is read. That read
 * asks the fc-match program for a path, tries the fixed list if it gets none, and then loads the
 * file's bytes. The static fields keep the outcome, success or failure, so later reads do no file
 * or process work.
 */
using System.Diagnostics;
using FontStashSharp;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// The text font, found through fontconfig (the same lookup the desktop uses), loaded once into a
/// FontStashSharp font system. Null, after one clear log line, when the machine has no usable font.
/// </summary>
internal static class SystemFont
{
    private static FontSystem? _bold;
    private static bool _tried;

    /// <summary>Paths tried when fontconfig is missing or names no file.</summary>
    private static readonly string[] Fallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    internal static FontSystem? Bold
    {
        get
        {
            if (_tried) return _bold;
            // Set before the search, so a failed attempt also counts and later reads return null
            // without starting fc-match again.
            _tried = true;
            var path = FindWithFontconfig("DejaVu Sans:bold") ?? Array.Find(Fallbacks, File.Exists);
            if (path == null)
            {
                Log.Error("No font found for world labels: install fontconfig and a TrueType font (e.g. fonts-dejavu-core).");
                return null;
            }
            try
            {
                var fs = new FontSystem();
                fs.AddFont(File.ReadAllBytes(path));
                // Stored only once AddFont has succeeded; a file that cannot be read or parsed
                // leaves the field null.
                _bold = fs;
                Log.Info($"Label font: {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Log.Error($"Could not load font {path}: {ex.Message}");
            }
            return _bold;
        }
    }

    private static string? FindWithFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Read to the end before waiting: a child blocked on a full output pipe would not
            // exit.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            // Empty output or a path that does not exist becomes null, which sends the caller on
            // to Fallbacks.
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
