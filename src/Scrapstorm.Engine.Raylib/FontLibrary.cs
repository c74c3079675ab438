using System.Diagnostics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// The regular and bold TrueType fonts, found among the system's fonts (fontconfig first, then the usual
/// folders); raylib's built-in font when there are none, so a bare machine still shows text.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Glyphs are rasterised this tall and scaled (with mipmaps) to the size asked for.</summary>
    public const int BaseSize = 96;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

    private readonly bool _ownRegular, _ownBold;

    public FontLibrary()
    {
        (Regular, _ownRegular, RegularPath) = Load(Find("sans-serif:style=Regular", RegularCandidates));
        (Bold, _ownBold, BoldPath) = Load(Find("sans-serif:style=Bold", BoldCandidates));
        if (!_ownBold && _ownRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public bool IsTrueType => _ownRegular || _ownBold;

    private static string? Find(string pattern, string[] candidates)
    {
        var viaFontconfig = AskFontconfig(pattern);
        if (viaFontconfig is not null) return viaFontconfig;
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(path) && ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static (Font, bool, string?) Load(string? path)
    {
        if (path is null) return (RL.GetFontDefault(), false, null);
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        var font = RL.LoadFontEx(path, BaseSize, codepoints.ToArray(), codepoints.Count);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return (RL.GetFontDefault(), false, null);
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true, path);
    }

    public void Dispose()
    {
        if (_ownRegular) RL.UnloadFont(Regular);
        if (_ownBold && !Same(Bold, Regular)) RL.UnloadFont(Bold);
    }

    private static bool Same(Font a, Font b) => a.Texture.Id == b.Texture.Id;
}
