using FontStashSharp;

namespace Longroad.Engine.UI;

/// <summary>The font the UI needs is missing from the game's folder.</summary>
public sealed class UiFontNotFoundException(string message) : Exception(message);

/// <summary>
/// The UI's typeface: DejaVu Sans in four styles, shipped with the game in the <c>Fonts</c> folder next to
/// the engine (its licence, LICENSE.txt, sits beside it), so nothing is looked up on the system and every
/// desktop starts alike. Fonts load on first use and measure text without a graphics device, so layout
/// works headless. A missing regular face is a <see cref="UiFontNotFoundException"/> that names the file;
/// a missing bold or italic face falls back to the regular one.
/// </summary>
public static class UiFonts
{
    /// <summary>The folder, beside the engine's assembly, that holds the shipped faces.</summary>
    public const string FolderName = "Fonts";

    private static readonly (UiFontStyle Style, string File)[] Faces =
    [
        (UiFontStyle.Normal, "DejaVuSans.ttf"),
        (UiFontStyle.Bold, "DejaVuSans-Bold.ttf"),
        (UiFontStyle.Italic, "DejaVuSans-Oblique.ttf"),
        (UiFontStyle.BoldItalic, "DejaVuSans-BoldOblique.ttf"),
    ];

    /// <summary>Where the shipped faces are: the Fonts folder beside the engine's assembly.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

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

    /// <summary>Goes back to the faces shipped with the game.</summary>
    public static void UseShippedFonts()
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
                sys = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, GlyphRenderer = OutlineGlyphs.Renderer });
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
            if (file == null) return index == 0 ? throw new UiFontNotFoundException("UiFonts.UseFiles was given no regular face.") : null;
            if (!File.Exists(file))
                throw new UiFontNotFoundException($"UI font file '{file}' ({Faces[index].Style}) does not exist.");
            return file;
        }
        var shipped = Path.Combine(ShippedFolder, Faces[index].File);
        if (File.Exists(shipped)) return shipped;
        if (index != 0) return null;
        throw new UiFontNotFoundException($"No UI font: '{shipped}' is missing. The game ships it in its '{FolderName}' folder; reinstall or rebuild the game.");
    }
}
