using System.Diagnostics;
using FontStashSharp;

namespace Longroad.Engine.UI;

/// <summary>The font named by the UI could not be found on this system.</summary>
public sealed class UiFontNotFoundException(string message) : Exception(message);

/// <summary>
/// The UI's typeface: DejaVu Sans in four styles, found through fontconfig or the usual install folders
/// (a package such as fonts-dejavu-core provides it). Fonts load on first use and measure text without a
/// graphics device, so layout works headless. A missing regular face is a
/// <see cref="UiFontNotFoundException"/> that names everything that was tried; a missing bold or italic
/// face falls back to the regular one.
/// </summary>
public static class UiFonts
{
    private const string Family = "DejaVu Sans";

    private static readonly string[] KnownFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        "C:/Windows/Fonts",
    ];

    private static readonly (UiFontStyle Style, string Pattern, string File)[] Faces =
    [
        (UiFontStyle.Normal, Family, "DejaVuSans.ttf"),
        (UiFontStyle.Bold, Family + ":bold", "DejaVuSans-Bold.ttf"),
        (UiFontStyle.Italic, Family + ":italic", "DejaVuSans-Oblique.ttf"),
        (UiFontStyle.BoldItalic, Family + ":bold:italic", "DejaVuSans-BoldOblique.ttf"),
    ];

    private static readonly FontSystem?[] Systems = new FontSystem?[4];
    private static readonly string?[] Paths = new string?[4];
    private static readonly object Gate = new();
    private static string?[]? _override;

    /// <summary>Uses these files instead of searching (bold and italic may be null to reuse the regular face).</summary>
    public static void UseFiles(string regular, string? bold = null, string? italic = null, string? boldItalic = null)
    {
        lock (Gate)
        {
            _override = [regular, bold, italic, boldItalic];
            Array.Clear(Systems);
            Array.Clear(Paths);
        }
    }

    /// <summary>Goes back to finding the fonts on the system.</summary>
    public static void UseSystemFonts()
    {
        lock (Gate)
        {
            _override = null;
            Array.Clear(Systems);
            Array.Clear(Paths);
        }
    }

    /// <summary>The file the style was loaded from (loads the fonts when needed).</summary>
    public static string PathOf(UiFontStyle style)
    {
        Get(style);
        return Paths[(int)style]!;
    }

    /// <summary>Loads every face now, so that a missing font stops start-up with a clear message.</summary>
    public static void EnsureLoaded()
    {
        for (var s = 0; s < 4; s++) Get((UiFontStyle)s);
    }

    internal static FontSystem Get(UiFontStyle style)
    {
        var index = (int)style & 3;
        var sys = Systems[index];
        if (sys != null) return sys;
        lock (Gate)
        {
            if (Systems[index] != null) return Systems[index]!;
            var path = Resolve(index);
            if (path == null)
            {
                // Bold and italic are a nicety; the regular face is the one that must exist.
                sys = Get(UiFontStyle.Normal);
                Paths[index] = Paths[0];
            }
            else
            {
                sys = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
                sys.AddFont(File.ReadAllBytes(path));
                Paths[index] = path;
                if (index == 0) Log.Info($"UI font: {path}");
            }
            Systems[index] = sys;
            return sys;
        }
    }

    internal static DynamicSpriteFont Font(UiFontStyle style, int pixelSize) => Get(style).GetFont(Math.Clamp(pixelSize, 1, 512));

    private static string? Resolve(int index)
    {
        if (_override != null)
        {
            var file = _override[index];
            if (file == null) return index == 0 ? throw Missing($"the file given to UiFonts.UseFiles") : null;
            if (!File.Exists(file))
                throw new UiFontNotFoundException($"UI font file '{file}' ({Faces[index].Style}) does not exist.");
            return file;
        }
        var tried = new List<string>();
        var (_, pattern, fileName) = Faces[index];
        var fromFontconfig = FontconfigMatch(pattern, tried);
        if (fromFontconfig != null && Path.GetFileName(fromFontconfig).Equals(fileName, StringComparison.OrdinalIgnoreCase)) return fromFontconfig;
        foreach (var folder in KnownFolders)
        {
            var candidate = Path.Combine(folder, fileName);
            tried.Add(candidate);
            if (File.Exists(candidate)) return candidate;
        }
        // Another scalable face that fontconfig prefers for the pattern is better than none.
        if (fromFontconfig != null) return fromFontconfig;
        if (index != 0) return null;
        throw Missing(string.Join(", ", tried));
    }

    private static UiFontNotFoundException Missing(string tried) =>
        new($"No UI font found: looked for '{Family}' ({Faces[0].File}) through fontconfig (fc-match) and in {tried}. " +
            "Install a DejaVu font package (for example fonts-dejavu-core) and fontconfig.");

    private static string? FontconfigMatch(string pattern, List<string> tried)
    {
        tried.Add($"fc-match \"{pattern}\"");
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) return null;
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
